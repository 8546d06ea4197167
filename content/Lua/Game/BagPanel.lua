-- The bag screen: a framed panel over the map with its title, a Close button and a virtualised grid
-- (UIScrollGrid, four columns) of the bag's items. The grid makes only the item objects it shows and hands
-- each its entry as it scrolls in; an item reads "#NN# name xCOUNT", its symbol drawn by a SymbolLabel from
-- the "symbols" atlas and its name from the text tables by kind. Plain Lua 5.1.

local UI = Core.Common.UIFactory

BagPanel = {}

BagPanel.COLUMNS = 4

local function symbolOf(kind) return string.format("#%02d#", math.fmod(kind - 1, 8) + 1) end

function BagPanel.ItemText(item)
    return string.format("%s %s x%d", symbolOf(item.kind), GameText.ItemName(item.kind), item.count)
end

local function makeTemplate(parent, atlas)
    local t = Runtime.SceneObject("Item", parent)
    local face = UI.Sprite(t, "Face", 0, 0, 176, 60, "item")
    face.Depth = 1
    local label = UI.Label(t, "Text", 0, 0, 18, "")
    label.Width = 168
    label.Depth = 5
    local symbols = label.Owner:AddComponent("SymbolLabel")
    symbols.atlas = atlas
    return t
end

-- items: the bag's list ({id, kind, count} tables in order).
function BagPanel.Open(items)
    if BagPanel.panel ~= nil then return BagPanel.panel end
    -- Below the map HUD: 520 high, its top at y 235 of the 720-high screen.
    local panel = UI.Panel(nil, "BagPanel", 30, 820, 520)
    if panel == nil then return nil end
    UI.Place(panel, 0, -25)
    BagPanel.panel, BagPanel.items = panel, items
    BagPanel.title = UI.Label(panel, "Title", -120, 205, 26, GameText.Get("game_bag_title", tostring(#items)))
    BagPanel.btnClose = GameSound.Button(panel, "btn_close", 290, 205, GameText.Get("game_close"), BagPanel.Close)

    -- Shown before the grid makes its items, so that their widgets find their panel as they are made.
    UI.Show(panel)
    local holder = Runtime.SceneObject("Grid", panel.Owner)
    holder.LocalPosition = Runtime.Vector3(0, -40, 0)
    local o = Runtime.SceneObject("List", holder)
    o:SetActive(false)
    local clip = o:AddComponent("ClipPanel")
    clip.Clipping = Widgets.PanelClipping.SoftClip
    clip.BaseClipRegion = Runtime.Vector4(0, 0, 760, 400)
    clip.ClipSoftness = Runtime.Vector2(0, 8)
    clip.Depth = 31
    local scroll = o:AddComponent("ScrollView")
    scroll.Movement = Widgets.ScrollMovement.Vertical
    scroll.RestrictWithinPanel = false
    local grid = o:AddComponent("UIScrollGrid")
    grid._gridSize = Runtime.Vector2(1, BagPanel.COLUMNS)
    grid._itemSize = Runtime.Vector2(176, 60)
    grid._spaceSize = Runtime.Vector2(8, 10)
    grid._scrollViewItem = makeTemplate(o, Core.Utilities.Resourcer.GetUIAtlas("WidgetAtlas", "symbols"))
    o:SetActive(true)
    BagPanel.bound = {}
    grid:SetData(nil, #items, 0, function(item, index)
        local entry = BagPanel.items and BagPanel.items[index + 1]
        if entry == nil then return end
        BagPanel.bound[item] = index + 1
        local label = item:Find("Text"):GetComponent("Label")
        label.Text = BagPanel.ItemText(entry)
        label.Owner:GetComponent("SymbolLabel"):UpdateLabel()
    end)
    BagPanel.grid = grid
    -- The clip panel draws the items made with it only once its content has moved in a later frame: the
    -- next two frames move it a unit and back.
    -- A scroll of its own (BagPanel.ScrollTo) ends the nudge.
    local frames, from = 0, 0
    local function nudge()
        frames = frames + 1
        if BagPanel.nudge ~= nudge or BagPanel.grid ~= grid then return UpdateBeat:Remove(nudge) end
        if frames == 1 then
            from = grid:GetScrollOffset()
            grid:SetScrollOffset(from + 1)
        else
            grid:SetScrollOffset(from)
            BagPanel.nudge = nil
            UpdateBeat:Remove(nudge)
        end
    end
    BagPanel.nudge = nudge
    UpdateBeat:Add(nudge)
    printf("BagPanel: %d items", #items)
    return panel
end

function BagPanel.IsOpen() return BagPanel.panel ~= nil end

-- Scrolls so that the item of 1-based number n is in the first shown row.
function BagPanel.ScrollTo(n)
    if BagPanel.grid == nil then return end
    if BagPanel.nudge ~= nil then
        UpdateBeat:Remove(BagPanel.nudge)
        BagPanel.nudge = nil
    end
    BagPanel.grid:GotoIndex(n - 1)
end

-- The numbers (1-based) of the items whose objects are shown now, in order (probes).
function BagPanel.ShownNumbers()
    local shown = {}
    for item, n in pairs(BagPanel.bound or {}) do
        if item.IsAlive and item.ActiveInHierarchy then shown[#shown + 1] = n end
    end
    table.sort(shown)
    return shown
end

function BagPanel.Close()
    if BagPanel.panel ~= nil then UI.Close(BagPanel.panel) end
    BagPanel.panel, BagPanel.grid, BagPanel.items, BagPanel.title, BagPanel.btnClose, BagPanel.bound = nil, nil, nil, nil, nil, nil
    print("BagPanel: closed")
end

return BagPanel
