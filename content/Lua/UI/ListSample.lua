-- The list sample screen: on the left a grid list (two per row) of many entries, on the right a ring list
-- opened at an entry. Each item is a sprite tinted by its data index and a label with the index. Both lists
-- make only the items they show (and a line or two more) and hand each item its entry as it scrolls in.
-- Plain Lua 5.1.

local UI = Core.Common.UIFactory

ListSample = {}

-- Colour of entry i: red steps through i mod 8, green is the ten-thousands (tenths), blue marks odd entries.
function ListSample.Tint(i)
    return math.fmod(i, 8) / 7, math.floor(i / 10000) / 10, 0.2 + 0.6 * math.fmod(i, 2)
end

-- The list object sits at (0, 0) under a holder that places it: the drag-time list puts its own object there.
local function makeList(root, name, x, kind, clipWidth, clipHeight)
    local holder = Runtime.SceneObject(name, root)
    holder.LocalPosition = Runtime.Vector3(x, 0, 0)
    local o = Runtime.SceneObject("List", holder)
    o:SetActive(false)
    local panel = o:AddComponent("ClipPanel")
    panel.Clipping = Widgets.PanelClipping.SoftClip
    panel.BaseClipRegion = Runtime.Vector4(0, 0, clipWidth, clipHeight)
    panel.ClipSoftness = Runtime.Vector2(0, 0)
    panel.Depth = 20
    local scroll = o:AddComponent("ScrollView")
    scroll.Movement = Widgets.ScrollMovement.Vertical
    scroll.RestrictWithinPanel = false
    local list = o:AddComponent(kind)
    return o, list
end

-- An item template placed in the scene below the list; the list hides it and clones it.
local function makeTemplate(listObject, width, height)
    local t = Runtime.SceneObject("Item", listObject)
    UI.Sprite(t, "Face", 0, 0, width, height, "white")
    local label = UI.Label(t, "Text", width / 2 - 40, 0, 16, "")
    label.Width = 70
    return t
end

local function fill(item, index)
    local face = item:Find("Face"):GetComponent("SpriteWidget")
    local r, g, b = ListSample.Tint(index)
    face.Color = Runtime.Vector4(r, g, b, 1)
    item:Find("Text"):GetComponent("Label").Text = tostring(index)
end

-- count: entries of the grid list (10,000 when nil); ringIndex: the entry the ring list opens at (500 when nil).
function ListSample.Open(count, ringIndex)
    if ListSample.grid ~= nil then return ListSample.grid end
    local root = UI.UIRoot()
    if root == nil then
        print("ListSample: no UI root")
        return nil
    end
    count = count or 10000
    ringIndex = ringIndex or 500

    -- Grid: rows of two 140 x 90 items every 100 units in a 300 x 500 clip region.
    local gridObject, grid = makeList(root, "GridList", -300, "UIScrollGrid", 300, 500)
    grid._gridSize = Runtime.Vector2(1, 2)
    grid._itemSize = Runtime.Vector2(140, 90)
    grid._spaceSize = Runtime.Vector2(10, 10)
    grid._scrollViewItem = makeTemplate(gridObject, 140, 90)
    gridObject:SetActive(true)
    grid:SetData(nil, count, 0, fill)

    -- Ring: two columns, four rows in view, opened with the entry at the top-left where the last page allows.
    local ringObject, ring = makeList(root, "RingList", 330, "UIScrollViewExEx", 220, 440)
    ring._gridSize = Runtime.Vector2(2, 4)
    ring._itemSize = Runtime.Vector2(100, 100)
    ring._spaceSize = Runtime.Vector2(10, 10)
    ring._scrollViewItem = makeTemplate(ringObject, 100, 100)
    ringObject:SetActive(true)
    ring:SetData(nil, count, ringIndex, fill)

    ListSample.grid, ListSample.ring = grid, ring
    print("ListSample: grid of " .. count .. ", ring opening at " .. ringIndex)
    return grid
end

function ListSample.Close()
    if ListSample.grid ~= nil then UI.Close(ListSample.grid.Owner.Parent) end
    if ListSample.ring ~= nil then UI.Close(ListSample.ring.Owner.Parent) end
    ListSample.grid, ListSample.ring = nil, nil
end
