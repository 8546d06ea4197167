-- Walkthrough of the sample game with scripted input, run by the client in a window against the dev game
-- server (--host-scenario content/host/sample_scenario.json --game-server 127.0.0.1:PORT):
--   1. waits for the update to finish (at once in local-assets mode) and for the SDK login;
--   2. presses "Log in": the game connects, logs in and enters the map with the villagers;
--   3. clicks a point of the ground: the hero must walk the route the path finder gives and arrive, and the
--      server must echo the arrival;
--   4. opens the bag, scrolls to item 900, closes it.
-- Each stage writes a screenshot "walkthrough_<stage>.png" into the data folder and prints "PROBE shot <stage>
-- <file> ..." with what the test looks for in it. "PROBE walkthrough OK" at the end, "PROBE FAIL <why>" on a
-- broken expectation. Either way the client then quits. Plain Lua 5.1.

local P = Core.Common.ScriptedPointer
local UI = Core.Common.UIFactory
local V = Runtime.Vector3

-- Two ground points of the west area; the probe walks to the one farther from where the hero stands (a
-- session the server kept may have left him at either).
local TARGETS = { V(-4, 0, 2), V(-13, 0, -1) }
local TARGET
local WAIT_FRAMES = 900

local step, waited, failed = "update", 0, false
local expectedRoute, routePoints, maxOff, walkFrames, shotWalk = nil, nil, 0, 0, false

local function fail(why)
    failed = true
    print("PROBE FAIL " .. why)
    os.exit()
end

local function shot(stage, extra)
    local file = "walkthrough_" .. stage .. ".png"
    if not Runtime.Screen.CaptureScreenshot(file) then print("PROBE no window for " .. file) end
    print("PROBE shot " .. stage .. " " .. file .. (extra and (" " .. extra) or ""))
end

local function tap(target)
    local x, y = UI.ScreenPoint(target)
    P.Down(x, y)
    return x, y
end

local function go(next)
    step, waited = next, 0
    print("PROBE step " .. next)
end

-- Distance from p to the route's polyline (starting at the hero's start point).
local function offRoute(p)
    local best = math.huge
    for i = 1, #routePoints - 1 do
        local a, b = routePoints[i], routePoints[i + 1]
        local abx, abz = b.x - a.x, b.z - a.z
        local len2 = abx * abx + abz * abz
        local t = len2 > 0 and math.max(0, math.min(1, ((p.x - a.x) * abx + (p.z - a.z) * abz) / len2)) or 0
        local dx, dz = a.x + abx * t - p.x, a.z + abz * t - p.z
        best = math.min(best, math.sqrt(dx * dx + dz * dz))
    end
    return best
end

local function screenOf(world)
    local s = GameMap.camera:WorldToScreenPoint(world)
    local c = GameMap.camera.Owner.Position
    return string.format("%d %d (world %.2f %.2f, camera %.2f %.2f %.2f)", math.floor(s.x + 0.5), math.floor(s.y + 0.5),
        world.x, world.z, c.x, c.y, c.z)
end

local steps = {}

function steps.update()
    local vm = Core.VersionMgr.instance
    -- The launcher starts the game once its update is done (state 5); local-assets mode is done at once.
    if vm ~= nil and vm.state ~= 5 then return end
    if SdkLogin.userId == nil or LoginPanel.btnLogin == nil then return end
    P.Use()
    shot("login")
    go("press_login")
end

function steps.press_login()
    if waited == 2 then tap(LoginPanel.btnLogin) elseif waited == 3 then P.Up() go("map") end
end

local settled = 0

function steps.map()
    if GameMap.hero == nil or not SampleGame.online or #(GameMap.others or {}) < 50 then return end
    -- The follow camera and the villagers' first poses settle.
    settled = settled + 1
    if settled < 20 then return end
    local h = GameMap.hero.Position
    shot("map", "hero " .. screenOf(V(h.x, 1.4, h.z)))
    go("click")
end

function steps.click()
    if waited == 2 then
        local from = GameMap.hero.Position
        local function far(t) return (t.x - from.x) ^ 2 + (t.z - from.z) ^ 2 end
        TARGET = far(TARGETS[1]) >= far(TARGETS[2]) and TARGETS[1] or TARGETS[2]
        expectedRoute = GameMap.terrain:FindPath(from, TARGET)
        if expectedRoute == "" then return fail("no route to the target") end
        routePoints = { V(from.x, 0, from.z) }
        for _, p in ipairs(GameMap.ParsePath(expectedRoute)) do routePoints[#routePoints + 1] = p end
        local s = GameMap.camera:WorldToScreenPoint(TARGET)
        P.Down(s.x, s.y)
    elseif waited == 3 then
        P.Up()
    elseif waited > 3 then
        if GameMap.route ~= expectedRoute then return fail("walked route " .. tostring(GameMap.route) .. " not " .. expectedRoute) end
        if not GameMap.walking then return fail("the hero does not walk") end
        print("PROBE route " .. expectedRoute)
        go("walking")
    end
end

function steps.walking()
    local p = GameMap.hero.Position
    maxOff = math.max(maxOff, offRoute(p))
    if GameMap.walking then
        walkFrames = walkFrames + 1
        if walkFrames == 20 and not shotWalk then
            shotWalk = true
            shot("walk", "hero " .. screenOf(V(p.x, 1.4, p.z)))
        end
        return
    end
    local last = routePoints[#routePoints]
    local dx, dz = p.x - last.x, p.z - last.z
    if math.sqrt(dx * dx + dz * dz) > 0.01 then return fail(string.format("stopped at %.2f,%.2f", p.x, p.z)) end
    if maxOff > 0.05 then return fail(string.format("left the route by %.3f", maxOff)) end
    printf("PROBE arrived %.2f %.2f after %d walking frames, off the route by at most %.3f, %d steps heard", p.x, p.z,
        walkFrames, maxOff, GameSound.steps)
    go("echo")
end

function steps.echo()
    local m, last = SampleGame.lastMove, routePoints[#routePoints]
    if m == nil or math.abs(m.x - last.x) > 0.01 or math.abs(m.z - last.z) > 0.01 then return end
    printf("PROBE server has %.2f %.2f", m.x, m.z)
    go("open_bag")
end

function steps.open_bag()
    if waited == 2 then tap(GameMap.btnBag) elseif waited == 3 then P.Up() go("bag") end
end

function steps.bag()
    if not BagPanel.IsOpen() or waited < 4 then return end
    if GameMap.walking then return fail("the bag button's click reached the ground too") end
    shot("bag", "first " .. BagPanel.ItemText(BagPanel.items[1]))
    go("scroll")
end

-- A frame later: the screenshot is taken at the end of the frame that asked for it.
function steps.scroll()
    BagPanel.ScrollTo(900)
    go("bag900")
end

function steps.bag900()
    if waited < 3 then return end
    local shown, has = BagPanel.ShownNumbers(), false
    for _, n in ipairs(shown) do if n == 900 then has = true end end
    if not has then return fail("item 900 not shown: " .. table.concat(shown, ",")) end
    printf("PROBE bag shows %d..%d", shown[1], shown[#shown])
    shot("bag900", "item900 " .. BagPanel.ItemText(BagPanel.items[900]))
    go("close_bag")
end

function steps.close_bag()
    if waited == 2 then tap(BagPanel.btnClose) elseif waited == 3 then P.Up() go("closed") end
end

function steps.closed()
    if BagPanel.IsOpen() then return end
    printf("PROBE clicks heard %d", GameSound.clicks)
    print("PROBE walkthrough OK")
    go("done")
end

-- A frame later, so that the last screenshot is written: the client quits.
function steps.done() os.exit() end

UpdateBeat:Add(function()
    if failed then return end
    waited = waited + 1
    if waited > WAIT_FRAMES then return fail("waited in vain in step " .. step) end
    steps[step]()
end)
