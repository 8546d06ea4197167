-- The sample avatar in front of a camera, waving: run in a window with --screenshot to see it drawn.
-- The avatar switches from "idle" to "wave" at frame 5.
require("World.AvatarSample")
local V = Runtime.Vector3
local frames = 0
UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local ui = Runtime.SceneObject.Find("UIRootPrefab")
    if ui then ui:SetActive(false) end
    local camObj = Runtime.SceneObject("AvatarCamera")
    local cam = camObj:AddComponent("Camera")
    cam.Depth = 5
    cam.BackgroundColor = Runtime.Color(0.25, 0.3, 0.38, 1)
    camObj.Position = V(0, 1.3, -4.2)
    local _, avatar = AvatarSample.Dress()
    avatar:PlayAnimation("idle")
  elseif frames == 5 then
    local skel = Runtime.SceneObject.Find("sample_skeleton(Clone)") or Runtime.SceneObject.Find("sample_skeleton")
    skel:GetComponent("Avtar"):PlayAnimation("wave")
    print("VIEW waving")
  end
end)
