-- Probe of the three virtualised lists and the UI helpers, run by the client with --exec once Main has
-- returned (--dt 0.1 --frames 30). It builds each list from script, drives it through the binding with the
-- lists' edge cases and checks what the data callbacks were told. Plain Lua 5.1.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end
local function near(a, b) return math.abs(a - b) < 1e-3 end

local UIUtil = Core.Utilities.UIUtil
local root = Core.Common.UIFactory.UIRoot()

-- A list object at (0, 0) with a 400 x 500 clip region (no soft edge) and a vertical scroll view.
local function listObject(name, kind, grid, item, gap, clipHeight)
    local o = Runtime.SceneObject(name, root)
    o:SetActive(false)
    local panel = o:AddComponent("ClipPanel")
    panel.Clipping = Widgets.PanelClipping.SoftClip
    panel.BaseClipRegion = Runtime.Vector4(0, 0, 400, clipHeight or 500)
    panel.ClipSoftness = Runtime.Vector2(0, 0)
    o:AddComponent("ScrollView").Movement = Widgets.ScrollMovement.Vertical
    local list = o:AddComponent(kind)
    list._gridSize = grid
    list._itemSize = item
    list._spaceSize = gap
    return o, list, panel
end

local template = Runtime.SceneObject("ProbeItem", root)
template:SetActive(false)

-- ---- grid list ----
local gridObject, grid, gridPanel = listObject("ProbeGrid", "UIScrollGrid", Runtime.Vector2(1, 2), Runtime.Vector2(100, 100), Runtime.Vector2(10, 10))
gridObject:SetActive(true)
local seen = {}
grid:SetData(template, 100, 0, function(item, index, number) seen[#seen + 1] = index end)
local items = gridObject:Find("ROOT")
check(items.ChildCount == 14, "grid pool of 14 for a 500 view, rows of 110, two per row: " .. items.ChildCount)
check(#seen == 14 and seen[1] == 0 and seen[14] == 13, "grid hands every visible entry once, 0-based")
check(grid:_getViewHeight() == 500, "grid view height")
grid:ResetPostion(2)
check(items:Find("Item0-2") ~= nil and items:Find("Item13-15") ~= nil and items:Find("Item0-0") == nil, "grid item names after a move to 2")
check(seen[15] == 14 and seen[16] == 15 and #seen == 16, "grid move hands only the entries coming in")
local batch = nil
grid:SetDelegate(function(objects, indices) batch = indices end)
grid:UpdateIndexRange(5, 3)
check(batch == nil, "an empty range refreshes nothing")
grid:UpdateIndexRange(14, 20)
check(batch ~= nil and #batch == 3 and batch[1] == 14 and batch[3] == 16, "a partial range refreshes the overlap, 1-based")
grid:SetDelegate(nil)
grid:ScrollTo(0)
check(near(grid:GetScrollOffset(), 0), "ScrollTo(0) goes to the origin")
grid:ScrollTo(105)
check(near(grid:GetScrollOffset(), 4950), "ScrollTo past the end keeps the last page full: " .. grid:GetScrollOffset())
grid:ScrollTo(1)

-- Insertion and removal on a short grid (one item per entry).
local shortObject, short = listObject("ProbeShort", "UIScrollGrid", Runtime.Vector2(1, 2), Runtime.Vector2(100, 100), Runtime.Vector2(10, 10))
shortObject:SetActive(true)
local shortSeen = {}
short:SetData(template, 5, 0, function(item, index) shortSeen[#shortSeen + 1] = index end)
local shortItems = shortObject:Find("ROOT")
local function shown()
    local n = 0
    for i = 0, shortItems.ChildCount - 1 do if shortItems:GetChild(i).ActiveSelf then n = n + 1 end end
    return n
end
short:RemoveIndex(0)
check(shown() == 4, "RemoveIndex(0) removes the last entry: " .. shown())
short:RemoveIndex(9)
check(shown() == 4, "RemoveIndex past the count changes nothing")
shortSeen = {}
short:InsertIndex(50)
check(shown() == 5 and #shortSeen == 1 and shortSeen[1] == 4, "InsertIndex far past the end appends: " .. tostring(shortSeen[1]))
local empty = listObject("ProbeEmpty", "UIScrollGrid", Runtime.Vector2(1, 2), Runtime.Vector2(100, 100), Runtime.Vector2(10, 10))
empty:SetActive(true)
local emptyList = empty:GetComponent("UIScrollGrid")
emptyList:SetData(template, 0, 0, function() end)
emptyList:RemoveIndex(1)
emptyList:ScrollTo(5)
check(emptyList:GetCurrentIndex() == 0, "an empty grid takes removal and scrolls harmlessly")
-- Moving the panel by an item and 20 steps the window one row, seen in the late step of the next frame.
gridPanel:MoveRelative(Runtime.Vector3(0, 120, 0))

-- ---- ring list ----
local ringObject, ring = listObject("ProbeRing", "UIScrollViewEx", Runtime.Vector2(1, 1), Runtime.Vector2(100, 100), Runtime.Vector2(0, 0))
ringObject:SetActive(true)
local ringCalls = {}
local made = nil
ring:SetData(template, 100, 10, function(item, index, slot) ringCalls[#ringCalls + 1] = { slot, index } end,
    function(slots) made = slots end)
check(ringObject:Find("ROOT").ChildCount == 10 and #ringCalls == 0, "ring slots made, filled a frame later")

-- ---- top-left ring list that follows drags ----
local dragObject, dragList = listObject("ProbeDragRing", "UIScrollViewExEx", Runtime.Vector2(2, 4), Runtime.Vector2(100, 100), Runtime.Vector2(10, 10), 440)
dragObject:SetActive(true)
local dragShown = {}
dragList:SetData(template, 100, 10, function(item, index, slot) dragShown[index] = item end)
check(dragObject:Find("ROOT").ChildCount == 12, "2 x 4 view gives 12 slots")

local customObject, customList = listObject("ProbeCustom", "UIScrollViewExEx", Runtime.Vector2(2, 4), Runtime.Vector2(100, 100), Runtime.Vector2(10, 10))
customObject:GetComponent("ScrollView").Movement = Widgets.ScrollMovement.Unrestricted
customObject:SetActive(true)
local ok, err = pcall(function() customList:ResetPostion(0) end)
check(not ok and string.find(tostring(err), "scroll view 非纵向或横向滑动", 1, true) ~= nil, "the direction error reaches the script")

-- ---- UI helpers ----
local holder = Runtime.SceneObject("Holder", root)
local one = Runtime.SceneObject("Item1", holder)
one:AddComponent("Label")
Runtime.SceneObject("Item2", holder)
local found = UIUtil.GetChildrenByName(holder, "Label", "Item", 1, 3)
check(found[1] ~= nil and found[1].Owner.Name == "Item1" and found[2] == nil and found[3] == nil, "GetChildrenByName keeps a slot per name")
check(#UIUtil.GetChildrenByName(holder, "Label", "Item", 1, 3, true) == 1, "deep GetChildrenByName answers only the found")
check(UIUtil.GetChildrenByName(holder, "Label", "Item", 3, 1) == nil, "minIndex above maxIndex answers nil")
check(UIUtil.GetComponent(Runtime.SceneObject("Fresh"), "SpriteWidget") ~= nil, "GetComponent adds a table type")
check(UIUtil.GetComponent(Runtime.SceneObject("Fresh2"), "NoSuchType") == nil, "GetComponent answers nil off the table")
check(UIUtil.GetChildByName(root, "ProbeGrid/ROOT") ~= nil, "GetChildByName follows a path")
check(UIUtil.IsFringeScreen() == false, "IsFringeScreen")

Engine.instance:DoAfter(0.5, function()
    check(grid:GetCurrentIndex() == 2, "grid window stepped one row after the panel moved 120: " .. grid:GetCurrentIndex())
    check(made ~= nil and #made == 10, "ring item-created callback with every slot")
    check(#ringCalls >= 10 and ringCalls[1][2] == 0 and ringCalls[10][2] == 9, "ring filled with 0..9")
    local n = #ringCalls
    ring:ResetPostion(3, false)
    check(#ringCalls == n + 3 and ringCalls[n + 1][1] == 0 and ringCalls[n + 1][2] == 10 and ringCalls[n + 3][2] == 12,
        "ring move 0 -> 3 hands slots 0, 1, 2 the entries 10, 11, 12")
    ring:ResetPostion(1, false)
    check(#ringCalls == n + 5 and ringCalls[n + 4][1] == 2 and ringCalls[n + 4][2] == 2 and ringCalls[n + 5][2] == 1,
        "ring move back to 1 hands slots 2 and 1 the entries 2 and 1")

    check(dragShown[10].Name == "item_10_10" and dragShown[12].Name == "item_0_12", "top-left ring opened at 10: " .. dragShown[12].Name)
    local openings = { { 95, 94 }, { 99, 92 }, { 10, 10 }, { 200, 0 } }
    for _, o in ipairs(openings) do
        dragShown = {}
        dragList:ResetPostion(o[1])
        local first = nil
        for k, _ in pairs(dragShown) do if first == nil or k < first then first = k end end
        check(first == o[2], "opening at " .. o[1] .. " shows " .. o[2] .. " first: " .. tostring(first))
    end

    if failures > 0 then error("PROBE lists failed: " .. failures) end
    print("PROBE lists OK")
end)
