-- Probe of effect order and clipping inside the UI, run by the client with --exec once Main has returned
-- (--dt 0.1 --frames 20). Plain Lua 5.1.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end
local function near(a, b) return math.abs(a - b) < 1e-4 end

local UI = Core.Common.UIFactory
local UIUtil = Core.Utilities.UIUtil
local root = UI.UIRoot()
local orange = Runtime.Vector4(1, 0.5, 0, 1)

-- A soft-clipped panel at the root's position with world scale 0.0025, clip centre (0, 100), size 400 x 300.
local function panelObject(name, clipping)
    local o = Runtime.SceneObject(name, root)
    o:SetActive(false)
    local s = 0.0025 / root.LossyScale.x
    o.LocalScale = Runtime.Vector3(s, s, s)
    local panel = o:AddComponent("ClipPanel")
    panel.Clipping = clipping
    panel.BaseClipRegion = Runtime.Vector4(0, 100, 400, 300)
    return o
end

local clipped = panelObject("ProbeClip", Widgets.PanelClipping.SoftClip)
local onUi = UI.EffectQuad(clipped, "OnUi", 0, 0, 100, 20, orange)
local offUi = UI.EffectQuad(clipped, "OffUi", 0, 0, 100, 20, orange)
offUi.Owner.Layer = 0
clipped:AddComponent("ParticleSystemClipperTwo")
clipped:SetActive(true)

-- Start errors: no panel, and a panel that does not soft-clip.
local noPanel = Runtime.SceneObject("ProbeNoPanel", root)
noPanel:SetActive(false)
local lonely = UI.EffectQuad(noPanel, "Lonely", 0, 0, 10, 10, orange)
noPanel:AddComponent("ParticleSystemClipperAdd")
noPanel:SetActive(true)
local hard = panelObject("ProbeHard", Widgets.PanelClipping.HardClip)
local hardFx = UI.EffectQuad(hard, "HardFx", 0, 0, 10, 10, orange)
hard:AddComponent("ParticleSystemClipper")
hard:SetActive(true)

-- Anchors: one under a widget, one with none above; and an effect lifted over all UI.
local widgetPanel = Runtime.SceneObject("ProbeWidgets", root)
widgetPanel:AddComponent("ClipPanel")
local face = UI.Sprite(widgetPanel, "Face", 0, 0, 50, 50, "white")
local anchored = UI.EffectQuad(face.Owner, "Anchored", 0, 0, 10, 10, orange)
UIUtil.AddEffectAnchor(anchored.Owner, 2)
local alone = UI.EffectQuad(root, "Alone", 0, 0, 10, 10, orange)
alone.Owner:AddComponent("EffectUIDepthAnchor")
local top = UI.EffectQuad(root, "Top", 0, 0, 10, 10, orange)
top.Owner:AddComponent("EffectUIDepth")

Engine.instance:DoAfter(0.5, function()
    local area = onUi.Material:GetVector("_Area")
    check(near(area.x, -0.5) and near(area.y, -0.125) and near(area.z, 0.5) and near(area.w, 0.625),
        "clip rectangle (-0.5, -0.125, 0.5, 0.625): " .. tostring(area))
    check(onUi.Material.ShaderName == "Custom/UI Effect Clip", "the layer clipper keeps the material's shader")
    check(not offUi.Material:HasProperty("_Area"), "a renderer on another layer is left alone")
    check(lonely.Material.ShaderName == "Custom/UI Effect Clip" and not lonely.Material:HasProperty("_Area"),
        "a clipper without a panel changes nothing")
    check(not hardFx.Material:HasProperty("_Area"), "a clipper on a hard-clipped panel changes nothing")
    check(anchored.Material.RenderQueue >= 3002 and anchored.Material.RenderQueue ~= 3001,
        "anchor above its widget's draw call: " .. anchored.Material.RenderQueue)
    check(alone.Material.RenderQueue == 3001, "anchor without a widget: 3001, got " .. alone.Material.RenderQueue)
    check(top.Material.RenderQueue == 9999 and top.SortingOrder == 999, "top-of-UI effect: 9999 / 999")
    if failures > 0 then error("PROBE effects failed: " .. failures) end
    print("PROBE effects OK")
end)
