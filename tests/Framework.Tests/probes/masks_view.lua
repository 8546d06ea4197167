-- The tutorial masks in a window (1280 x 720; one UI unit is one pixel, UI (0,0) the screen centre), over a
-- white UI with three buttons (red, green, blue). Timeline by frame, so --frames picks what the screenshot shows:
--   frames 4..11: the UI mask on the green button (clicks tried on red, then green, through the scripted pointer)
--   frame 12: the UI mask stopped (clicks tried on red again)
--   frames 16..: the scene mask on a sample avatar over a white scene, with the UI mask on the blue button too
-- Prints CLICK lines, the receiver masks and the focused button's z. Plain Lua 5.1.
require("World.AvatarSample")
local V = Runtime.Vector3
local P = Core.Common.ScriptedPointer
local frames = 0
local ui, uiCam, buttons = nil, nil, {}

local function button(panel, name, x, r, g, b)
  local o = Runtime.SceneObject(name, panel)
  o.Layer = 5
  o.LocalPosition = V(x, 0, 0)
  local w = o:AddComponent("TextureWidget")
  w.Width = 200
  w.Height = 120
  w.Color = Runtime.Vector4(r, g, b, 1)
  o:AddComponent("HitBox")
  Util.AddClick(o, function() print("CLICK " .. name) end)
  return o
end

local function report(label)
  local ev = uiCam:GetComponent("EventCamera")
  print(string.format("%s ui-receiver=%d green-z=%.1f", label, ev.EventReceiverMask, buttons.green.Position.z))
end

UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    ui = Runtime.SceneObject.Find("UIRootPrefab")
    uiCam = Runtime.SceneObject.Find("UIRootPrefab/Camera")
    local splash = uiCam:GetComponent("SplashView")
    if splash then splash.Enabled = false end
    local cam = uiCam:GetComponent("Camera")
    cam.BackgroundColor = Runtime.Color(1, 1, 1, 1)
    local panel = Runtime.SceneObject("Buttons", ui)
    panel.Layer = 5
    panel:AddComponent("ClipPanel")
    buttons.red = button(panel, "red", -400, 0.9, 0.1, 0.1)
    buttons.green = button(panel, "green", 0, 0.1, 0.8, 0.2)
    buttons.blue = button(panel, "blue", 400, 0.1, 0.2, 0.9)
    P.Use()
  elseif frames == 4 then
    GuideMaskEffect.ApplyGuideMaskEffect({ buttons.green })
  elseif frames == 6 then
    report("MASK-ON")
    P.Down(240, 360)   -- red
  elseif frames == 7 then
    P.Up()
  elseif frames == 8 then
    P.Down(640, 360)   -- green
  elseif frames == 9 then
    P.Up()
  elseif frames == 12 then
    GuideMaskEffect.StopGuideMaskEffect()
    report("MASK-OFF")
    P.Down(240, 360)
  elseif frames == 13 then
    P.Up()
  elseif frames == 16 then
    -- A white 3D scene behind a UI that clears only depth, and an avatar to point at.
    local camObj = Runtime.SceneObject("Main Camera")
    camObj.Tag = "MainCamera"
    local cam = camObj:AddComponent("Camera")
    cam.Depth = -1
    cam.BackgroundColor = Runtime.Color(1, 1, 1, 1)
    camObj.Position = V(0, 1, -4)
    local uiCamera = uiCam:GetComponent("Camera")
    uiCamera.Clear = Runtime.ClearMode.DepthOnly
    uiCamera.CullingMask = 32 -- the UI layer (5) only: the scene is the main camera's
    local skel, avatar = AvatarSample.Dress()
    skel.Position = V(1.2, 0, 0)
    local other = AvatarSample.Dress()
    other.Position = V(-1.2, 0, 0)
    buttons.red:SetActive(false)
    buttons.green:SetActive(false)
    GuideSceneMaskEffect.ApplyGuideSceneMaskEffect(skel)
    GuideMaskEffect.ApplyGuideMaskEffect({ buttons.blue })
    print("SCENE-MASK layer=" .. skel.Layer)
  end
end)
