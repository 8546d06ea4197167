-- Two model previews (HeroAnimationCamera) in UI texture widgets, each rendering a sample avatar into its
-- temporary render texture: run in a window with --screenshot. Prints where the preview cameras stand.
require("World.AvatarSample")
local V = Runtime.Vector3
local frames = 0
local previews = {}
UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local ui = Runtime.SceneObject.Find("UIRootPrefab")
    local splash = Runtime.SceneObject.Find("UIRootPrefab/Camera"):GetComponent("SplashView")
    if splash then splash.Enabled = false end
    local panel = Runtime.SceneObject("Previews", ui)
    panel:AddComponent("ClipPanel")
    for i = 1, 2 do
      local holder = Runtime.SceneObject("Preview" .. i, panel)
      holder.LocalPosition = V(-300 + (i - 1) * 600, 0, 0)
      local widget = holder:AddComponent("TextureWidget")
      widget.Width = 360
      widget.Height = 480
      local model = Runtime.SceneObject("Model" .. i, holder)
      local camObj = Runtime.SceneObject("PreviewCamera" .. i, model)
      local cam = camObj:AddComponent("Camera")
      cam.BackgroundColor = Runtime.Color(0.3, 0.3 + 0.2 * i, 0.5)
      local hero = model:AddComponent("HeroAnimationCamera")
      previews[i] = { hero = hero, cam = camObj }
    end
  elseif frames == 4 then
    for i = 1, 2 do
      local camObj = previews[i].cam
      local p = camObj.Position
      print(string.format("PREVIEW %d camera at %.2f", i, p.x))
      -- An avatar in front of the preview camera, facing it.
      local skel, avatar = AvatarSample.Dress()
      avatar:PlayAnimation(i == 1 and "idle" or "wave")
      skel.Position = V(p.x, -1.2, 4)
      camObj.Position = V(p.x, 0, 0)
    end
  end
end)
