-- Probe of the model-view components, run by the client with --exec once Main has returned (--dt 0.05 --fast
-- --frames 200). A drag across a widget turns a model only while a finger touches the screen; a pinch grows it
-- within its bounds; a centred list reports the name of the child it centred. Pointer and touches come from
-- the scripted input. Plain Lua 5.1.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end
local function near(a, b) return math.abs(a - b) < 1e-2 end

local R = Runtime
local P = Core.Common.ScriptedPointer
local UIUtil = Core.Utilities.UIUtil
local root = Core.Common.UIFactory.UIRoot()
local feed = R.ScriptedInput.Install()
P.Use()

-- A 400 x 400 widget at the centre of the screen with a hit box, turning a model.
local viewer = R.SceneObject("viewer", root)
local face = viewer:AddComponent("TextureWidget")
face.Width = 400
face.Height = 400
viewer:AddComponent("HitBox")
local model = R.SceneObject("model", root)
local change = UIUtil.AddComponent(viewer, "ChangeWithMouse")
change.target = model
change.ChangeMoudel = model
check(change.canSlace == true and change.speed == 800 and change.Rotionspeed == 1, "defaults")
local cx, cy = R.Screen.Width / 2, R.Screen.Height / 2

local function yaw() return model.LocalRotation.EulerAngles.y end

-- A list of four 200-wide pages in a 200-wide horizontal view, centred by the reporting component.
local pages = R.SceneObject("pages", root)
pages:SetActive(false)
pages.LocalPosition = R.Vector3(0, -2000, 0)
local panel = pages:AddComponent("ClipPanel")
panel.Clipping = Widgets.PanelClipping.HardClip
panel.BaseClipRegion = R.Vector4(0, 0, 200, 200)
local view = pages:AddComponent("ScrollView")
view.Movement = Widgets.ScrollMovement.Horizontal
local grid = R.SceneObject("grid", pages)
for i = 0, 3 do
    local p = R.SceneObject("Page" .. i, grid)
    p.LocalPosition = R.Vector3(200 * i, 0, 0)
end
local centre = UIUtil.AddComponent(grid, "MyUICenterOnChild")
local reported = {}
centre.onFinishedHandler = MyUICenterOnChild.OnFinishedCallback(function(name) reported[#reported + 1] = name end)
pages:SetActive(true)

local steps = {}
local function later(s, fn) steps[#steps + 1] = { s, fn } end

-- 1. No touches: a mouse drag of 60 pixels does not turn.
later(0.1, function() P.Down(cx, cy) end)
later(0.1, function() P.MoveTo(cx + 20, cy) end)
later(0.1, function() P.MoveTo(cx + 60, cy) end)
later(0.1, function() P.Up() end)
later(0.1, function()
    check(near(yaw(), 0), "no turn without touches: " .. yaw())
    feed:SetTouches({ { id = 0, x = cx, y = cy, phase = R.TouchPhase.Began } })
end)
-- 2. One finger: the touch itself drags, turning by -0.5 degree a pixel.
later(0.1, function() feed:SetTouches({ { id = 0, x = cx + 20, y = cy, dx = 20 } }) end)
later(0.1, function() feed:SetTouches({ { id = 0, x = cx + 60, y = cy, dx = 40 } }) end)
later(0.1, function() feed:SetTouches({ { id = 0, x = cx + 60, y = cy, phase = R.TouchPhase.Ended } }) end)
later(0.1, function()
    check(near(yaw(), 330), "turned by -30 degrees for 60 pixels: " .. yaw())
    -- 3. Pinch: two fingers, the second just down, then 2 pixels further apart.
    change.speed = 1
    model.LocalScale = R.Vector3(400, 400, 400)
    model.LocalPosition = R.Vector3(0, -700, 0)
    feed:SetTouches({ { id = 0, x = 100, y = 300 }, { id = 1, x = 200, y = 300, phase = R.TouchPhase.Began } })
end)
later(0.1, function() feed:SetTouches({ { id = 0, x = 100, y = 300 }, { id = 1, x = 202, y = 300 } }) end)
later(0.1, function()
    check(near(model.LocalScale.x, 400.6), "spreading grows the model: " .. model.LocalScale.x)
    check(near(model.LocalPosition.y, -701), "and lowers it: " .. model.LocalPosition.y)
    change.speed = 800
    feed:SetTouches({ { id = 0, x = 100, y = 300 }, { id = 1, x = 204, y = 300 } })
end)
later(0.1, function()
    check(near(model.LocalScale.x, 400.6), "a step past the scale bound keeps the scale: " .. model.LocalScale.x)
    check(near(model.LocalPosition.y, -701), "and a step past -1200 keeps the height: " .. model.LocalPosition.y)
    feed:ClearTouches()
    -- 4. The centred list: moved to show most of page 2, then re-centred.
    view:MoveRelative(R.Vector3(-460, 0, 0))
    centre:Recenter()
end)
later(2.0, function()
    check(reported[#reported] == "Page2", "centred child reported: " .. tostring(reported[#reported]))
    check(centre.centeredObject.Name == "Page2", "centred object")
    if failures > 0 then error("PROBE modelview failed: " .. failures) end
    print("PROBE modelview OK")
    R.AppState.Quit()
end)

local function run(i)
    if i > #steps then return end
    Engine.instance:DoAfter(steps[i][1], function()
        steps[i][2]()
        run(i + 1)
    end)
end
run(1)
