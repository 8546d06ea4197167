-- The scratch card sample: a yellow prize under a grey 400 x 200 card at the screen centre. Scratch(points)
-- rubs along screen offsets from the centre with the scripted pointer, one point every 0.1 s; the erased
-- stroke shows the prize. OnOpBegan and OnOpFinished print what the card reports. Plain Lua 5.1.

ScratchSample = {}

local function solid(w, h, r, g, b)
    local t = Runtime.Texture(w, h)
    local c = Runtime.Color(r, g, b, 1)
    for x = 0, w - 1 do for y = 0, h - 1 do t:SetPixel(x, y, c) end end
    t:Apply()
    return t
end

local function widget(name, parent, depth, texture)
    local o = Runtime.SceneObject(name, parent)
    o:SetActive(false)
    local w = o:AddComponent("TextureWidget")
    w.Width = 400
    w.Height = 200
    w.Depth = depth
    w.Texture = Widgets.UiTexture(texture)
    return o
end

-- Opens the card, armed at once (a player's first press arms it one second later); answers the card.
function ScratchSample.Open()
    local root = Core.Common.UIFactory.UIRoot()
    local panel = Runtime.SceneObject("ScratchSample", root)
    panel:AddComponent("ClipPanel")
    widget("Prize", panel, 1, solid(8, 8, 1, 0.85, 0.1)):SetActive(true)
    local cardObject = widget("Card", panel, 2, solid(100, 50, 0.55, 0.55, 0.6))
    cardObject:AddComponent("HitBox")
    local card = Core.Utilities.UIUtil.AddComponent(cardObject, "UITexturePixelOp")
    card.Radius = 6
    card:RegisterDelegate("OnOpBegan", function(o) print("ScratchSample: began on " .. o.Name) end)
    card:RegisterDelegate("OnOpFinished", function(o) print("ScratchSample: finished " .. o.Name) end)
    cardObject:SetActive(true)
    card:SetEnableOp(true)
    ScratchSample.card = card
    return card
end

-- Presses at the first offset, moves through the others and releases.
function ScratchSample.Scratch(points)
    local P = Core.Common.ScriptedPointer
    local cx, cy = Runtime.Screen.Width / 2, Runtime.Screen.Height / 2
    local i = 0
    local function step()
        i = i + 1
        if i == 1 then P.Down(cx + points[1][1], cy + points[1][2])
        elseif i <= #points then P.MoveTo(cx + points[i][1], cy + points[i][2])
        else P.Up() return end
        Engine.instance:DoAfter(0.1, step)
    end
    Engine.instance:DoAfter(0.1, step)
end

return ScratchSample
