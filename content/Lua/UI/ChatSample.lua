-- The chat sample screen: a soft-clipped panel of chat lines whose "#NN#" tokens are drawn as symbols of the
-- "symbols" atlas, beside a hard-clipped panel with the same content. Each panel's background fills its clip
-- region, so the soft one shows its edge fading out and the hard one a sharp cut. Plain Lua 5.1.

local UI = Core.Common.UIFactory

ChatSample = {}

ChatSample.lines = {
    "#01# 你好 hello #02#",
    "gold #04# x3, gems #03#",
    "#05##06# two in a row",
    "unknown #99# stays",
}

local function chatPanel(root, name, x, clipping, softness)
    local o = Runtime.SceneObject(name, root)
    o.LocalPosition = Runtime.Vector3(x, 0, 0)
    local panel = o:AddComponent("ClipPanel")
    panel.Clipping = clipping
    panel.BaseClipRegion = Runtime.Vector4(0, 0, 420, 300)
    panel.ClipSoftness = softness
    panel.Depth = 30
    -- Larger than the clip region: whatever lies outside it must not show.
    local back = UI.Sprite(o, "Back", 0, 0, 480, 360, "white")
    back.Color = Runtime.Vector4(0.2, 0.45, 0.85, 1)
    back.Depth = 0
    return o
end

function ChatSample.Open()
    local root = UI.UIRoot()
    if root == nil then
        print("ChatSample: no UI root")
        return nil
    end
    local atlas = Core.Utilities.Resourcer.GetUIAtlas("WidgetAtlas", "symbols")
    local soft = chatPanel(root, "ChatSoft", -230, Widgets.PanelClipping.SoftClip, Runtime.Vector2(40, 40))
    local hard = chatPanel(root, "ChatHard", 230, Widgets.PanelClipping.HardClip, Runtime.Vector2(0, 0))
    local labels = {}
    for _, p in ipairs({ soft, hard }) do
        for i, line in ipairs(ChatSample.lines) do
            local label = UI.Label(p, "Line" .. i, 0, 90 - (i - 1) * 56, 20, line)
            label.Width = 380
            label.Depth = 5
            local symbols = label.Owner:AddComponent("SymbolLabel")
            symbols.atlas = atlas
            symbols:UpdateLabel()
            labels[#labels + 1] = label
        end
    end
    -- A scrolled strip with an effect quad (an engine mesh, not a widget) wider than its region: the clipper
    -- writes the region into the quad's material, which cuts it at the panel's edges.
    local strip = Runtime.SceneObject("EffectStrip", root)
    strip.LocalPosition = Runtime.Vector3(0, 290, 0)
    strip:SetActive(false)
    local stripPanel = strip:AddComponent("ClipPanel")
    stripPanel.Clipping = Widgets.PanelClipping.SoftClip
    stripPanel.BaseClipRegion = Runtime.Vector4(0, 0, 600, 60)
    stripPanel.ClipSoftness = Runtime.Vector2(0, 0)
    stripPanel.Depth = 40
    UI.EffectQuad(strip, "Glow", 0, 0, 900, 40, Runtime.Vector4(0.98, 0.55, 0.12, 1))
    strip:AddComponent("ParticleSystemClipperTwo")
    strip:SetActive(true)
    stripPanel:MoveRelative(Runtime.Vector3(-120, 0, 0))
    ChatSample.strip = strip
    ChatSample.soft, ChatSample.hard, ChatSample.labels = soft, hard, labels
    print("ChatSample: " .. #labels .. " chat lines")
    return soft, hard
end

-- Art numbers: damage "1234" as a critical hit (red) and "567" as taken (yellow), drawn from the art-number font.
function ChatSample.ArtNumbers()
    local root = UI.UIRoot()
    local holder = Runtime.SceneObject("ArtNumbers", root)
    holder:AddComponent("ClipPanel").Depth = 50
    local crit = UI.Label(holder, "Crit", -200, -300, 32, "")
    crit.FontName = "ArtNumFont"
    crit.artNumType = Widgets.ArtNumType.Crit
    crit.Text = "1234"
    local taken = UI.Label(holder, "Taken", 200, -300, 32, "")
    taken.FontName = "ArtNumFont"
    taken.artNumType = Widgets.ArtNumType.BeCrit
    taken.Text = "567"
    return crit, taken
end
