-- Probe of the widget add-ons, run by the client with --exec once Main has returned (--dt 0.05 --fast
-- --frames 200). A flip-book sprite at 20 frames a second steps once a frame; a drag-and-drop item dragged onto
-- a surface with the scripted pointer reports its start and the drop, itself and then through a copy; a
-- click on a button with a click sound reaches the scripts' sound manager; a blurred snapshot is handed back.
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
local UIUtil = Core.Utilities.UIUtil
local root = Core.Common.UIFactory.UIRoot()
P.Use()

-- Flip-book: three frames at 30 a second, seen once a frame.
local book = R.SceneObject("book", root)
book:SetActive(false)
local sprite = book:AddComponent("SpriteWidget")
local fx = book:AddComponent("UISpriteEffect")
fx.effect_prefix = "star_"
fx.maxFrame = 3
check(fx.fps == 30, "flip-book rate default")
book:SetActive(true)
local names = {}
local function watch()
    names[#names + 1] = sprite.SpriteName
    if #names < 5 then Engine.instance:DoAfter(0.05, watch) end
end

-- Drag and drop: an item at the left, a surface at the right.
local panelObject = R.SceneObject("ddPanel", root)
panelObject:AddComponent("ClipPanel")
R.SceneObject("DragLayer", root):AddComponent("DragLayer")
local home = R.SceneObject("home", panelObject)
home.LocalPosition = R.Vector3(-200, 0, 0)
local itemObject = R.SceneObject("card", home)
local w = itemObject:AddComponent("TextureWidget")
w.Width = 80
w.Height = 80
w.Depth = 10
itemObject:AddComponent("HitBox")
local listener = UIUtil.AddComponent(itemObject, "UIDragDropListener")
local surfaceObject = R.SceneObject("slot", panelObject)
surfaceObject.LocalPosition = R.Vector3(200, 0, 0)
local sw = surfaceObject:AddComponent("TextureWidget")
sw.Width = 200
sw.Height = 200
surfaceObject:AddComponent("HitBox")
surfaceObject:AddComponent("DropSurface")
local events = {}
listener.onDragStart = function(o) events[#events + 1] = "start:" .. o.Name end
listener.onDragDrop = function(o) events[#events + 1] = "drop:" .. o.Name end

-- Click sound: the facade hands UI sounds to the scripts' sound manager.
local played = {}
GameSoundMgr = GameSoundMgr or {}
GameSoundMgr.PlayUISound = function(name) played[#played + 1] = name end
local buttonObject = R.SceneObject("soundButton", panelObject)
buttonObject.LocalPosition = R.Vector3(0, 250, 0)
local bw = buttonObject:AddComponent("TextureWidget")
bw.Width = 100
bw.Height = 60
buttonObject:AddComponent("HitBox")
UIUtil.AddComponent(buttonObject, "UIOnclickSound").soundName = "ui_click"

-- Blurred snapshot: the engine's blur on a main camera, switched on only while the snapshot renders.
local camObject = R.SceneObject("Main Camera")
camObject.Tag = R.Camera.MainCameraTag
camObject:AddComponent("Camera")
local blur = camObject:AddComponent("BlurImageEffect")
blur.Enabled = false
blur.Levels = 99
check(blur.Levels == 8, "blur levels capped: " .. blur.Levels)
local snap = UIUtil.AddComponent(R.SceneObject("snapshot", root), "UIBlurMBCreate")
snap._effect = blur
local shot
snap:Create(function(t) shot = t end)
check(shot ~= nil and shot == snap.Texture and shot.Width == 360 and shot.Height == 180, "snapshot handed to the callback")
check(blur.Enabled == false, "blur off again after the snapshot")

local cx, cy = R.Screen.Width / 2, R.Screen.Height / 2
local steps = {}
local function later(s, fn) steps[#steps + 1] = { s, fn } end
local function drag()
    later(0.1, function() P.Down(cx - 200, cy) end)
    later(0.1, function() P.MoveTo(cx - 100, cy) end)
    later(0.1, function() P.MoveTo(cx + 200, cy) end)
    later(0.1, function() P.Up() end)
end
drag()
later(0.1, function()
    check(events[1] == "start:card" and events[2] == "drop:slot" and #events == 2, "drag itself: " .. table.concat(events, ","))
    check(itemObject.Parent == surfaceObject, "dropped onto the surface")
    -- back home, now copied on drag
    itemObject:SetParent(home, false)
    itemObject.LocalPosition = R.Vector3(0, 0, 0)
    listener.cloneOnDrag = true
    events = {}
end)
later(0.1, function() P.Down(cx, cy - 250) end)
later(0.1, function() P.Up() end)
later(0.1, function() check(#played == 1 and played[1] == "ui_click", "click sound: " .. table.concat(played, ",")) end)
drag()
later(0.1, function()
    check(events[1] == "start:card" and events[2] == "drop:slot" and #events == 2, "drag a copy: " .. table.concat(events, ","))
    check(itemObject.Parent == home, "the original stays home")
    check(surfaceObject.ChildCount == 1 and surfaceObject:GetChild(0) ~= itemObject, "the copy lies on the surface")
    check(names[1] == "star_1" and names[2] == "star_2" and names[3] == "star_3" and names[4] == "star_1",
        "flip-book names: " .. table.concat(names, ","))
    if failures > 0 then error("PROBE addons failed: " .. failures) end
    print("PROBE addons OK")
    R.AppState.Quit()
end)

local function run(i)
    if i > #steps then return end
    Engine.instance:DoAfter(steps[i][1], function()
        steps[i][2]()
        run(i + 1)
    end)
end
watch()
run(1)
