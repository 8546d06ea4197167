-- Dressing the sample avatar as a game script does: the skeleton (with its animator) from the resource store,
-- the body and head parts put on it as one combined mesh, their own objects switched off, and the animator
-- bound to the avatar type "sample_avatar" so that PlayAnimation fetches its clips ("idle", "wave").
-- Plain Lua 5.1.

AvatarSample = {}

-- Returns the skeleton object and its Avtar component.
function AvatarSample.Dress()
    local R = Core.Utilities.Resourcer
    local skeleton = R.Get("Prefabs/Avatar", "sample_skeleton")
    local body = R.Get("Prefabs/Avatar", "sample_body")
    local head = R.Get("Prefabs/Avatar", "sample_head")
    if not (skeleton and body and head) then return nil, nil end
    local avatar = skeleton:AddComponent("Avtar")
    avatar:SetSkeleton(skeleton)
    avatar:ChangeSkinnedMesh("body", body, false)
    avatar:ChangeSkinnedMesh("head", head, true)
    body:SetActive(false)
    head:SetActive(false)
    avatar:SetAnimation(skeleton:GetComponent("Animator"), "sample_avatar", "")
    return skeleton, avatar
end
