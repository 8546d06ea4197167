-- The sample scene "sample_shadow" in a window: a figure (layer 8) standing on a light floor, its blob shadow
-- thrown by a SimpleShadowProjector that follows it. With NO_TARGET set before this file runs, the projector
-- has no target (its camera never renders). Prints "SHADOW ready" once the scene is in, and where the
-- projector stands. Plain Lua 5.1.
local frames = 0
UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local ui = Runtime.SceneObject.Find("UIRootPrefab")
    if ui then ui:SetActive(false) end -- the scene alone on the screen
    SceneLoader.instance:GotoSceneEx("sample_shadow", function()
      local o = Runtime.SceneObject.Find("ShadowProjector")
      local p = o:GetComponent("SimpleShadowProjector")
      p:SetCullingMask(256) -- the figure's layer only
      if NO_TARGET then p.trfTarget = nil end
      print("SHADOW ready")
    end)
  elseif frames == 8 then
    local o = Runtime.SceneObject.Find("ShadowProjector")
    local pos = o.Position
    print(string.format("SHADOW projector at %.2f %.2f %.2f", pos.x, pos.y, pos.z))
  end
end)
