-- A ghost trail behind the sample avatar walking right over a white scene (1280 x 720). From frame 2 the
-- avatar moves 0.05 a frame; run with --dt 0.016667 so afterimages form every 0.2 s. Prints
-- "GHOSTS frame=N" every 10 frames; the afterimages are drawn red. Plain Lua 5.1.
require("World.AvatarSample")
local V = Runtime.Vector3
local frames = 0
local skel, trail

UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local uiCam = Runtime.SceneObject.Find("UIRootPrefab/Camera")
    local splash = uiCam:GetComponent("SplashView")
    if splash then splash.Enabled = false end
    local camObj = Runtime.SceneObject("Main Camera")
    camObj.Tag = "MainCamera"
    local cam = camObj:AddComponent("Camera")
    cam.Depth = -1
    cam.BackgroundColor = Runtime.Color(1, 1, 1, 1)
    camObj.Position = V(0, 1, -5)
    local uiCamera = uiCam:GetComponent("Camera")
    uiCamera.Clear = Runtime.ClearMode.DepthOnly
    uiCamera.CullingMask = 32
    skel = AvatarSample.Dress()
    skel.Position = V(-2, 0, 0)
    trail = skel:AddComponent("AboutVFXGhostTrail")
    local ghost = Runtime.Material("Unlit/Color")
    ghost.Color = Runtime.Color(1, 0, 0, 1)
    trail.ghostMaterial = ghost
    trail.openGhostTrail = true
  elseif frames > 2 then
    skel.Position = skel.Position + V(0.05, 0, 0)
    if frames % 10 == 0 then print("GHOSTS frame=" .. frames) end
  end
end)
