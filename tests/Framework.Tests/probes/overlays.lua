-- Probe of the developer overlays, run by the client with --exec once Main has returned, at a fixed frame
-- pace (--dt 0.05 --fast --frames 80). The frame-rate overlay measures 20 frames a second; the quality
-- overlay is driven through the scripted pointer: expand, open the cascades column, choose "TWO Cascades".
-- Plain Lua 5.1.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end

local R = Runtime
local P = Core.Common.ScriptedPointer
local Q = R.QualitySettings

local holder = R.SceneObject("overlays")
local fps = holder:AddComponent("ShowFPS")
local quality = holder:AddComponent("SystemQualitySeting")
check(fps.updateInterval == 0.5, "measurement interval default")
check(quality.state == 1 and quality.quality_type == 0, "starts collapsed with no column open")
check(quality.Cascades == "Four Cascades" and quality.Levels == "Fastest", "starting texts")
P.Use()

-- Each step is one press and release on a button, a few frames apart.
local steps = {
    { 75, 12 },       -- "显示debug"
    { 75, 152 },      -- "shadows Cascades"
    { 275, 92 },      -- "TWO Cascades", the second option
}
local function finish()
    check(fps.totalFrames >= 1, "at least one measurement")
    check(fps.getAvgFps ~= nil and fps:getAvgFps() == "20.00", "average rate at 20 frames a second: " .. fps:getAvgFps())
    check(string.format("%.2f", fps.currFPS) == "20.00", "current rate: " .. fps.currFPS)
    check(string.find(fps.Text, "FPS:20.00,avgFPS:20.00,Mem:", 1, true) == 1, "shown line: " .. fps.Text)
    check(quality.state == 2, "expanded")
    check(Q.shadowCascades == 2, "two cascades applied: " .. Q.shadowCascades)
    check(quality.Cascades == "TWO Cascades", "choice shown: " .. quality.Cascades)
    check(quality.quality_type == 0, "column closed")
    if failures > 0 then error("PROBE overlays failed: " .. failures) end
    print("PROBE overlays OK")
    R.AppState.Quit()
end
local function run(i)
    if i > #steps then
        Engine.instance:DoAfter(1.0, finish)
        return
    end
    P.Down(steps[i][1], steps[i][2])
    Engine.instance:DoAfter(0.1, function()
        P.Up()
        Engine.instance:DoAfter(0.1, function() run(i + 1) end)
    end)
end
run(1)
