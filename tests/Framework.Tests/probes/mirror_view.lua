-- The mirror sample scene in the window (1280 x 720): at frame 2 the splash goes, the UI camera keeps to the
-- UI layer over the scene, and "sample_mirror" is switched in; its floor reflects the red cube standing on it.
-- A global MIRROR_OFF = true set before this chunk switches the floor's mirror off, for a picture without the
-- reflection. A global MIRROR_KIND = "Mirror" or "MirrorReflection" swaps the floor's FlatMirror for that
-- mirror (the "Mirror" one with the shipped "Shader/Mirror" material that reads its "_Ref" texture). Prints
-- "MIRROR scene loaded" once the scene is in. Plain Lua 5.1.
local frames = 0
UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local uiCam = Runtime.SceneObject.Find("UIRootPrefab/Camera")
    local splash = uiCam:GetComponent("SplashView")
    if splash then splash.Enabled = false end
    local uiCamera = uiCam:GetComponent("Camera")
    uiCamera.Clear = Runtime.ClearMode.DepthOnly
    uiCamera.CullingMask = 32
    SceneLoader.instance:GotoSceneEx("sample_mirror", function()
      local floor = Runtime.SceneObject.Find("Scene/Mirror Floor")
      if MIRROR_OFF or MIRROR_KIND then floor:GetComponent("FlatMirror").Enabled = false end
      if MIRROR_KIND == "Mirror" then
        local glass = Runtime.Material("Shader/Mirror")
        glass.Color = Runtime.Color(0.16, 0.17, 0.2, 1)
        glass:SetTexture("_Ref", nil) -- the mirror hands its texture only to materials that have the slot
        floor:GetComponent("MeshRenderer").Material = glass
      end
      if MIRROR_KIND then floor:AddComponent(MIRROR_KIND) end
      print("MIRROR scene loaded, mirror " .. (MIRROR_OFF and "off" or (MIRROR_KIND or "on")))
    end)
  end
end)
