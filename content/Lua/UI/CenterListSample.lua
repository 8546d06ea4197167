-- The centred list sample: a horizontal list of six 260 x 260 pages, 300 units apart, seen through a
-- 500 x 300 hard-clipped region at the screen centre (so the neighbours of the centred page show cut off). Each page is tinted by its number
-- (CenterListSample.Tints) and plays the flip-book of FlipBookSample in its middle. When a drag ends the list
-- springs so that the nearest page sits at the centre and reports that page's name to the scripts
-- (MyUICenterOnChild): to CenterListSample.reports, the status line above the list and the log.
-- Swipe(dx) drags across the list with the scripted pointer; Open(page) opens it centred on a page.
-- Plain Lua 5.1.

require("UI.FlipBookSample")
local UI = Core.Common.UIFactory

CenterListSample = {}

CenterListSample.Tints = {
    { 0.55, 0.55, 0.6 }, { 0.35, 0.6, 0.65 }, { 0.65, 0.45, 0.35 },
    { 0.4, 0.65, 0.4 }, { 0.6, 0.4, 0.6 }, { 0.7, 0.7, 0.45 },
}
CenterListSample.Spacing = 300
CenterListSample.ClipWidth, CenterListSample.ClipHeight = 500, 300

local function report(name)
    CenterListSample.reports[#CenterListSample.reports + 1] = name
    CenterListSample.status.Text = "centred: " .. name
    print("CenterListSample: centred " .. name)
end

local function page(pages, i)
    local face = UI.Sprite(pages, "Page" .. i, CenterListSample.Spacing * (i - 1), 0, 260, 260, "white")
    local t = CenterListSample.Tints[i]
    face.Color = Runtime.Vector4(t[1], t[2], t[3], 1)
    face.Depth = 1
    UI.Label(face.Owner, "Name", -40, 100, 22, "Page" .. i).Depth = 3
    FlipBookSample.Make(face.Owner, "Book", 0, -10, 120, 6 + i, 2)
end

-- Opens the list centred on a page (1 when nil); answers the centring component.
function CenterListSample.Open(first)
    if CenterListSample.centre ~= nil then return CenterListSample.centre end
    local root = UI.UIRoot()
    if root == nil then
        print("CenterListSample: no UI root")
        return nil
    end
    first = first or 1
    local holder = Runtime.SceneObject("CenterListSample", root)
    holder:AddComponent("ClipPanel").Depth = 39 -- the backing and the status line, below the list
    local w, h = CenterListSample.ClipWidth, CenterListSample.ClipHeight
    local listObject = Runtime.SceneObject("List", holder)
    listObject:SetActive(false)
    local panel = listObject:AddComponent("ClipPanel")
    panel.Clipping = Widgets.PanelClipping.HardClip
    panel.BaseClipRegion = Runtime.Vector4(0, 0, w, h)
    panel.Depth = 40
    local view = listObject:AddComponent("ScrollView")
    view.Movement = Widgets.ScrollMovement.Horizontal
    view.RestrictWithinPanel = false
    -- The whole clip region takes the drags.
    local catcher = UI.Sprite(holder, "DragArea", 0, 0, w, h, "white")
    catcher.Color = Runtime.Vector4(0.08, 0.08, 0.1, 1)
    catcher.Owner:AddComponent("HitBox")
    catcher.Owner:AddComponent("ScrollDragForwarder").ScrollView = view
    local pages = Runtime.SceneObject("Pages", listObject)
    for i = 1, #CenterListSample.Tints do page(pages, i) end
    CenterListSample.status = UI.Label(holder, "Status", -90, h / 2 + 30, 22, "")
    CenterListSample.status.Width = 240
    CenterListSample.reports = {}
    local centre = Core.Utilities.UIUtil.AddComponent(pages, "MyUICenterOnChild")
    centre.onFinishedHandler = MyUICenterOnChild.OnFinishedCallback(report)
    listObject:SetActive(true)
    view:MoveRelative(Runtime.Vector3(-CenterListSample.Spacing * (first - 1), 0, 0))
    centre:Recenter()
    CenterListSample.view, CenterListSample.centre = view, centre
    print("CenterListSample: " .. #CenterListSample.Tints .. " pages, opening at Page" .. first)
    return centre
end

-- Drags from the list's centre dx pixels sideways in four steps, 0.1 s apart, and lets go.
function CenterListSample.Swipe(dx)
    local P = Core.Common.ScriptedPointer
    P.Use()
    local cx, cy = Runtime.Screen.Width / 2, Runtime.Screen.Height / 2
    local i = 0
    local function step()
        i = i + 1
        if i == 1 then P.Down(cx, cy)
        elseif i <= 5 then P.MoveTo(cx + dx * (i - 1) / 4, cy)
        else P.Up() return end
        Engine.instance:DoAfter(0.1, step)
    end
    step()
end

function CenterListSample.Close()
    if CenterListSample.centre ~= nil then UI.Close(CenterListSample.centre.Owner.Parent.Parent) end
    CenterListSample.view, CenterListSample.centre = nil, nil
end

return CenterListSample
