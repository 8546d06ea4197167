-- The sample avatar in front of a camera, waving: run in a window with --screenshot to see it drawn.
-- Put "VIEW_FRAME" in the environment-free way: the avatar switches to "wave" at frame 5.
local R = Core.Utilities.Resourcer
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
    local skel = R.Get("Prefabs/Avatar", "sample_skeleton")
    local body = R.Get("Prefabs/Avatar", "sample_body")
    local head = R.Get("Prefabs/Avatar", "sample_head")
    local avatar = skel:AddComponent("Avtar")
    avatar:SetSkeleton(skel)
    avatar:ChangeSkinnedMesh("body", body, false)
    avatar:ChangeSkinnedMesh("head", head, true)
    body:SetActive(false)
    head:SetActive(false)
    avatar:SetAnimation(skel:GetComponent("Animator"), "sample_avatar", "")
    avatar:PlayAnimation("idle")
  elseif frames == 5 then
    local skel = Runtime.SceneObject.Find("sample_skeleton(Clone)") or Runtime.SceneObject.Find("sample_skeleton")
    skel:GetComponent("Avtar"):PlayAnimation("wave")
    print("VIEW waving")
  end
end)
