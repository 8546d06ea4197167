-- The UI camera with a greyscale picture effect that has no material (1280 x 720): the picture must pass
-- through the image-effect step unchanged. Over white from frame 2; prints "EFFECT-ON" when added. Plain Lua 5.1.
local frames = 0

UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local uiCam = Runtime.SceneObject.Find("UIRootPrefab/Camera")
    local splash = uiCam:GetComponent("SplashView")
    if splash then splash.Enabled = false end
    uiCam:GetComponent("Camera").BackgroundColor = Runtime.Color(1, 1, 1, 1)
    uiCam:AddComponent("Core.SceneGray")
    print("EFFECT-ON")
  end
end)
