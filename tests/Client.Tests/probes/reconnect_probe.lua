-- The game server goes away while the hero walks (the test stops it on the first move it hears and starts a
-- new one on the same port a moment later). Expected: the HUD shows the disconnect status while the hero
-- walks on, the game reconnects, logs in again and restores its session (map and position) on the new server,
-- and the walk ends where it was going. Prints "PROBE disconnect shown", "PROBE reconnected at X Z",
-- "PROBE reconnect OK X Z" (then the client quits); "PROBE FAIL <why>" otherwise. Plain Lua 5.1.

local V = Runtime.Vector3
local TARGET = V(-14, 0, 10)
local step, waited, failed = "start", 0, false

local function fail(why)
    failed = true
    print("PROBE FAIL " .. why)
    os.exit()
end

UpdateBeat:Add(function()
    if failed then return end
    waited = waited + 1
    if waited > 1500 then return fail("waited in vain in step " .. step) end
    if step == "start" then
        if SdkLogin.userId == nil then return end
        SampleGame.Play()
        step, waited = "map", 0
    elseif step == "map" then
        if GameMap.hero == nil or not SampleGame.online or #(GameMap.others or {}) < 50 then return end
        if not GameMap.WalkTo(TARGET) then return fail("no route") end
        step, waited = "disconnect", 0
    elseif step == "disconnect" then
        if SampleGame.online then return end
        local text = Core.Common.UIFactory.GetText(GameMap.status)
        if text ~= GameText.Get("game_disconnected") then return fail("status reads " .. text) end
        if not GameMap.walking then return fail("the walk stopped with the connection") end
        print("PROBE disconnect shown: " .. text)
        step, waited = "reconnect", 0
    elseif step == "reconnect" then
        if not SampleGame.online or GameMap.statusText ~= GameText.Get("game_reconnected") then return end
        local p = GameMap.hero.Position
        printf("PROBE reconnected at %.2f %.2f, walking %s", p.x, p.z, tostring(GameMap.walking))
        step, waited = "arrive", 0
    elseif step == "arrive" then
        if GameMap.walking then return end
        local p, m = GameMap.hero.Position, SampleGame.lastMove
        if math.abs(p.x - TARGET.x) > 0.01 or math.abs(p.z - TARGET.z) > 0.01 then return fail("stopped short") end
        if m == nil or math.abs(m.x - p.x) > 0.01 or math.abs(m.z - p.z) > 0.01 then return end
        printf("PROBE reconnect OK %.2f %.2f", p.x, p.z)
        step = "done"
        os.exit()
    end
end)
