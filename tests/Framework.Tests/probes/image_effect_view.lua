-- The UI camera with a greyscale picture effect that has no material (1280 x 720): the picture must pass
-- through the image-effect step unchanged. With GRAY_MATERIAL set before this file runs, the effect gets the
-- shipped greyscale shader's material and the picture turns grey. Over white from frame 2; prints "EFFECT-ON"
-- when added. Plain Lua 5.1.
local frames = 0

UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local uiCam = Runtime.SceneObject.Find("UIRootPrefab/Camera")
    local splash = uiCam:GetComponent("SplashView")
    if splash then splash.Enabled = false end
    uiCam:GetComponent("Camera").BackgroundColor = Runtime.Color(1, 1, 1, 1)
    local gray = uiCam:AddComponent("Core.SceneGray")
    if GRAY_MATERIAL then gray.material = Runtime.Material("Shader/SceneGray") end
    print("EFFECT-ON")
  end
end)
