-- Frame times and scene switches of the sample game, run by the client in a window on the real clock with
-- the frame rate cap lifted (frames back to back, so a frame's real time is its cost). In order:
--   the first scene (splash and login panel), 300 frames;
--   switches to the empty scene "Loading" and to the map "sample_map", three of each, alternating;
--   the login with the game server (connect and login answer) and the map's entry (switch, hero, villagers);
--   the map with the hero walking back and forth and the 50 villagers standing, 300 frames.
-- Prints "BENCH ..." lines and "BENCH done". Plain Lua 5.1.

local V = Runtime.Vector3
local now = function() return Runtime.Time.RealSinceStart end
local MEASURED, WARM = 300, 60

Runtime.Time.TargetFrameRate = 100000
local step, frames, last = "wait", 0, nil
local times = {}
local switches = { "Loading", "sample_map", "Loading", "sample_map", "Loading", "sample_map" }
local switchIndex, switchStart, switchFrames = 0, nil, 0
local results = { Loading = {}, sample_map = {} }
local targets, leg = { V(-13, 0, -10), V(-3, 0, 9) }, 1
local loginStart, loggedIn

local function report(name, list)
    table.sort(list)
    local sum = 0
    for _, t in ipairs(list) do sum = sum + t end
    printf("BENCH %s frames %d p50 %.3f ms p95 %.3f ms mean %.3f ms", name, #list,
        list[math.floor(#list / 2) + 1], list[math.floor(#list * 0.95) + 1], sum / #list)
end

local function nextSwitch()
    switchIndex = switchIndex + 1
    local name = switches[switchIndex]
    if name == nil then return false end
    switchStart, switchFrames = now(), 0
    SceneLoader.instance:GotoScene(name, function()
        local list = results[name]
        list[#list + 1] = (now() - switchStart) * 1000
        printf("BENCH switch %s %.1f ms over %d frames", name, (now() - switchStart) * 1000, switchFrames)
        switchStart = nil
    end, nil)
    return true
end

UpdateBeat:Add(function()
    local t = now()
    local dt = last and (t - last) * 1000 or 0
    last = t
    frames = frames + 1
    if step == "wait" then
        if LoginPanel.panel == nil or frames < WARM then return end
        step, times = "first", {}
    elseif step == "first" then
        times[#times + 1] = dt
        if #times >= MEASURED then
            report("first-scene", times)
            step = "switch"
            LoginPanel.Close()
            nextSwitch()
        end
    elseif step == "switch" then
        if switchStart ~= nil then switchFrames = switchFrames + 1 return end
        if not nextSwitch() then
            local function mean(l) local s = 0 for _, v in ipairs(l) do s = s + v end return s / #l end
            printf("BENCH switch mean Loading %.1f ms, sample_map %.1f ms", mean(results.Loading), mean(results.sample_map))
            step, loginStart = "enter", now()
            LoginPanel.Open()
            SampleGame.Play()
        end
    elseif step == "enter" then
        if SampleGame.online and loggedIn == nil then loggedIn = now() end
        if GameMap.hero == nil or #(GameMap.others or {}) < 50 then return end
        printf("BENCH login %.1f ms, then the map with hero and villagers %.1f ms", (loggedIn - loginStart) * 1000,
            (now() - loggedIn) * 1000)
        step, frames, times = "map", 0, {}
    elseif step == "map" then
        if not GameMap.walking then
            leg = 3 - leg
            GameMap.WalkTo(targets[leg])
        end
        if frames > WARM then times[#times + 1] = dt end
        if #times >= MEASURED then
            report("map-walking-50-others", times)
            print("BENCH done")
            step = "done"
        end
    end
end)
