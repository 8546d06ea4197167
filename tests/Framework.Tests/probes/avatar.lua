-- The sample avatar dressed from its two parts and animated, as a game script does it.
-- Prints "PROBE avatar OK" at the end, "PROBE FAIL ..." on a broken expectation.
local R = Core.Utilities.Resourcer
local function fail(msg) print("PROBE FAIL " .. msg) end
local function check(cond, msg) if not cond then fail(msg) end return cond end

local frames, avatar, skel, state = 0, nil, nil, "start"
UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    skel = R.Get("Prefabs/Avatar", "sample_skeleton")
    local body = R.Get("Prefabs/Avatar", "sample_body")
    local head = R.Get("Prefabs/Avatar", "sample_head")
    if not check(skel and body and head, "sample avatar templates missing") then return end
    avatar = skel:AddComponent("Avtar")
    avatar:SetSkeleton(skel)
    avatar:ChangeSkinnedMesh("body", body, false)
    avatar:ChangeSkinnedMesh("head", head, true)
    body:SetActive(false)
    head:SetActive(false)
    local smr = skel:GetComponent("SkinnedMeshRenderer")
    check(smr ~= nil, "no combined renderer on the skeleton")
    local names = {}
    for i, m in ipairs(smr.SharedMaterials) do names[i] = m.Name end
    print("PROBE materials " .. #names .. " " .. table.concat(names, ",") .. " submeshes " .. smr.SubMeshCount .. " bones " .. #smr.Bones)
    local anim = skel:GetComponent("Animator")
    avatar:SetAnimation(anim, "sample_avatar", "")
    print("PROBE count sample_avatar " .. Avtar.GetAnimationCount("sample_avatar"))
    -- Played while inactive: answered true, played once the character is enabled again.
    skel:SetActive(false)
    check(avatar:PlayAnimation("wave") == true, "inactive PlayAnimation answered false")
    check(avatar:PlayAnimation("missing") == false, "a missing clip answered true")
    skel:SetActive(true)
    print("PROBE playing " .. anim:CurrentStateName())
    state = "waving"
  elseif frames == 40 and state == "waving" then
    print("PROBE avatar OK")
  end
end)
