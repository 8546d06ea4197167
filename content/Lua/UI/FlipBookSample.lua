-- The flip-book sample: a 160 x 160 sprite at the screen centre playing the six frames "flip_1" .. "flip_6"
-- of an atlas built here, at a given rate (UISpriteEffect). Each frame is a 16 x 16 square of its own colour
-- (FlipBookSample.Colours) with a white dot that goes round, drawn with point filtering, so a frame shows as
-- blocks of 10 x 10 pixels. Stop() freezes the book on the frame it shows and prints that frame's name.
-- Plain Lua 5.1.

FlipBookSample = {}

FlipBookSample.Prefix = "flip_"
FlipBookSample.Colours = {
    { 0.90, 0.10, 0.10 }, { 0.95, 0.55, 0.10 }, { 0.95, 0.90, 0.10 },
    { 0.10, 0.80, 0.20 }, { 0.10, 0.40, 0.95 }, { 0.60, 0.20, 0.90 },
}
local FrameSize = 16

-- The dot of frame k: a 2 x 2 square on a ring of radius 5 around the frame's middle.
local function dot(k, n)
    local a = 2 * math.pi * (k - 1) / n
    return math.floor(7 + 5 * math.cos(a) + 0.5), math.floor(7 + 5 * math.sin(a) + 0.5)
end

-- The frames' atlas, made once: a strip of squares side by side.
function FlipBookSample.Atlas()
    if FlipBookSample.atlas ~= nil then return FlipBookSample.atlas end
    local n = #FlipBookSample.Colours
    local t = Runtime.Texture(FrameSize * n, FrameSize, "FlipBook")
    t.Filter = Runtime.FilterMode.Point
    local white = Runtime.Color(1, 1, 1, 1)
    for k = 1, n do
        local c = FlipBookSample.Colours[k]
        local colour = Runtime.Color(c[1], c[2], c[3], 1)
        local left = FrameSize * (k - 1)
        local dx, dy = dot(k, n)
        for x = 0, FrameSize - 1 do
            for y = 0, FrameSize - 1 do
                local onDot = x >= dx and x <= dx + 1 and y >= dy and y <= dy + 1
                t:SetPixel(left + x, y, onDot and white or colour)
            end
        end
    end
    t:Apply()
    local atlas = Widgets.SpriteAtlas("FlipBook", Widgets.UiTexture(t))
    for k = 1, n do atlas:Add(FlipBookSample.Prefix .. k, FrameSize * (k - 1), 0, FrameSize, FrameSize) end
    FlipBookSample.atlas = atlas
    return atlas
end

-- A flip-book sprite of the given size under parent at (x, y), fps frames a second (10 when nil); answers
-- its UISpriteEffect.
function FlipBookSample.Make(parent, name, x, y, size, fps, depth)
    local o = Runtime.SceneObject(name, parent)
    o:SetActive(false)
    o.LocalPosition = Runtime.Vector3(x, y, 0)
    local sprite = o:AddComponent("SpriteWidget")
    sprite.Atlas = FlipBookSample.Atlas()
    sprite.SpriteName = FlipBookSample.Prefix .. "1"
    sprite.Width = size
    sprite.Height = size
    sprite.Depth = depth or 5
    local book = Core.Utilities.UIUtil.AddComponent(o, "UISpriteEffect")
    book.effect_prefix = FlipBookSample.Prefix
    book.maxFrame = #FlipBookSample.Colours
    book.fps = fps or 10
    o:SetActive(true)
    return book
end

-- Opens the sample at fps frames a second; answers the flip-book.
function FlipBookSample.Open(fps)
    if FlipBookSample.book ~= nil then return FlipBookSample.book end
    local root = Core.Common.UIFactory.UIRoot()
    if root == nil then
        print("FlipBookSample: no UI root")
        return nil
    end
    local panel = Runtime.SceneObject("FlipBookSample", root)
    panel:AddComponent("ClipPanel")
    FlipBookSample.book = FlipBookSample.Make(panel, "Book", 0, 0, 160, fps)
    print("FlipBookSample: playing " .. #FlipBookSample.Colours .. " frames at " .. FlipBookSample.book.fps .. " a second")
    return FlipBookSample.book
end

-- Freezes the book on the frame it shows; answers that frame's name.
function FlipBookSample.Stop()
    local book = FlipBookSample.book
    if book == nil then return nil end
    book.maxFrame = 0
    local shown = book.Owner:GetComponent("SpriteWidget").SpriteName
    print("FlipBookSample: stopped on " .. shown)
    return shown
end

function FlipBookSample.Close()
    if FlipBookSample.book ~= nil then Core.Common.UIFactory.Close(FlipBookSample.book.Owner.Parent) end
    FlipBookSample.book = nil
end

return FlipBookSample
