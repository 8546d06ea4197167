-- The drag-and-drop sample: two columns, "Hand" on the left holding four cards and an empty "Table" on the
-- right. Each column is a drop surface that lays its cards out 120 units apart from its top; each card is a
-- 200 x 100 sprite of its own colour (DragDropSample.Colours) with a drag-and-drop listener that reports to
-- the scripts: "picked CardN" when a drag starts and "CardN dropped on X" on release over a surface. Reports
-- go to DragDropSample.reports, the status line at the top and the log. Drag(card, column) drags a card with
-- the scripted pointer, one step every 0.1 s. Plain Lua 5.1.

local UI = Core.Common.UIFactory

DragDropSample = {}

DragDropSample.Colours = { { 0.85, 0.2, 0.2 }, { 0.2, 0.7, 0.3 }, { 0.25, 0.4, 0.9 }, { 0.9, 0.75, 0.15 } }
DragDropSample.ColumnX = { Hand = -250, Table = 250 }
local Top, Cell, Cards = 180, 120, 4

local function report(text)
    DragDropSample.reports[#DragDropSample.reports + 1] = text
    DragDropSample.status.Text = text
    print("DragDropSample: " .. text)
end

-- A column: a dark backing and, above it, the surface whose cells start at its origin.
local function column(panel, name)
    local x = DragDropSample.ColumnX[name]
    local back = UI.Sprite(panel, name .. "Back", x, Top - 1.5 * Cell, 240, 4 * Cell, "white")
    back.Color = Runtime.Vector4(0.1, 0.12, 0.18, 1)
    back.Depth = 1
    UI.Label(panel, name .. "Title", x - 40, Top + 90, 22, name)
    local surface = Runtime.SceneObject(name, panel)
    surface.LocalPosition = Runtime.Vector3(x, Top, 0)
    surface:AddComponent("DropSurface")
    local box = surface:AddComponent("HitBox")
    box.Center = Runtime.Vector3(0, -1.5 * Cell, 0)
    box.Size = Runtime.Vector3(240, 4 * Cell, 0)
    local grid = surface:AddComponent("CellGrid")
    grid.Arrangement = Widgets.GridArrangement.Vertical
    grid.CellHeight = Cell
    return surface
end

local function card(surface, i)
    local face = UI.Sprite(surface, "Card" .. i, 0, -Cell * (i - 1), 200, 100, "white")
    local o = face.Owner
    local c = DragDropSample.Colours[i]
    face.Color = Runtime.Vector4(c[1], c[2], c[3], 1)
    face.Depth = 3
    UI.Label(o, "Name", -40, 0, 20, "Card" .. i).Depth = 4
    o:AddComponent("HitBox")
    local listener = Core.Utilities.UIUtil.AddComponent(o, "UIDragDropListener")
    listener.onDragStart = function(picked) report("picked " .. picked.Name) end
    listener.onDragDrop = function(surfaceObject) report("Card" .. i .. " dropped on " .. surfaceObject.Name) end
    return listener
end

-- Opens the sample; with cloneOnDrag the cards stay in the hand and copies are dropped. Answers the listeners.
function DragDropSample.Open(cloneOnDrag)
    if DragDropSample.panel ~= nil then return DragDropSample.listeners end
    local root = UI.UIRoot()
    if root == nil then
        print("DragDropSample: no UI root")
        return nil
    end
    local panel = Runtime.SceneObject("DragDropSample", root)
    panel:AddComponent("ClipPanel").Depth = 30
    -- Dragged cards move here, into a panel drawn above the columns.
    local layer = Runtime.SceneObject("DragLayer", panel)
    layer:AddComponent("ClipPanel").Depth = 31
    layer:AddComponent("DragLayer")
    DragDropSample.status = UI.Label(panel, "Status", -200, 320, 22, "drag a card")
    DragDropSample.status.Width = 400
    DragDropSample.reports = {}
    DragDropSample.columns = { Hand = column(panel, "Hand"), Table = column(panel, "Table") }
    DragDropSample.listeners = {}
    for i = 1, Cards do
        local l = card(DragDropSample.columns.Hand, i)
        l.cloneOnDrag = cloneOnDrag == true
        DragDropSample.listeners[i] = l
    end
    DragDropSample.panel = panel
    print("DragDropSample: " .. Cards .. " cards in the hand")
    return DragDropSample.listeners
end

-- Drags the named card onto the first free cell of the named column.
function DragDropSample.Drag(cardName, columnName)
    local P = Core.Common.ScriptedPointer
    P.Use()
    local o = DragDropSample.panel:Find("Hand/" .. cardName) or DragDropSample.panel:Find("Table/" .. cardName)
    if o == nil then
        print("DragDropSample: no card " .. tostring(cardName))
        return
    end
    local surface = DragDropSample.columns[columnName]
    local fx, fy = UI.ScreenPoint(o)
    local tx, ty = UI.ScreenPoint(surface)
    ty = ty + Cell * surface.ChildCount
    local path = { { fx, fy }, { fx + 30, fy }, { (fx + tx) / 2, (fy + ty) / 2 }, { tx, ty } }
    local i = 0
    local function step()
        i = i + 1
        if i == 1 then P.Down(path[1][1], path[1][2])
        elseif i <= #path then P.MoveTo(path[i][1], path[i][2])
        else P.Up() return end
        Engine.instance:DoAfter(0.1, step)
    end
    step()
end

function DragDropSample.Close()
    if DragDropSample.panel ~= nil then UI.Close(DragDropSample.panel) end
    DragDropSample.panel = nil
end

return DragDropSample
