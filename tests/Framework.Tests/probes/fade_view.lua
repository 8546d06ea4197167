-- A screen fade over a white picture (1280 x 720): on frame 2 a fade to black with 0.5 s in, 1 s held and
-- 0.5 s out starts. Run with --dt 0.016667 so --frames picks the moment the screenshot shows. Prints
-- "FADE-MIDDLE frame=N" and "FADE-DONE frame=N" when the callbacks run. Plain Lua 5.1.
local frames = 0

UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local uiCam = Runtime.SceneObject.Find("UIRootPrefab/Camera")
    local splash = uiCam:GetComponent("SplashView")
    if splash then splash.Enabled = false end
    uiCam:GetComponent("Camera").BackgroundColor = Runtime.Color(1, 1, 1, 1)
    Core.ScreenEffect.instance:Fade(
      function() print("FADE-DONE frame=" .. frames) end,
      function() print("FADE-MIDDLE frame=" .. frames) end,
      Runtime.Color(0, 0, 0, 1), 0.5, 0.5, 1)
  end
end)
