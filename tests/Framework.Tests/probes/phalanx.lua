-- Probe of the grid builder's script-side parts, run by the client with --exec once Main has returned
-- (--dt 0.1 --frames 5). The layout settings are set and read back; the logged texts (a missing template, an
-- item's new table) are checked by the test that runs it. Plain Lua 5.1.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end

local UIUtil = Core.Utilities.UIUtil
local root = Core.Common.UIFactory.UIRoot()

-- Without a template the settings component logs its object's name.
local bare = Runtime.SceneObject("phalanxBare", root)
UIUtil.AddComponent(bare, "LuaAsynPhalanx")

local holder = Runtime.SceneObject("phalanxHolder", root)
local template = Runtime.SceneObject("phalanxCell", holder)
holder:SetActive(false)
local layout = UIUtil.AddComponent(holder, "LuaAsynPhalanx")
check(layout.maxRows == 4 and layout.maxColumns == 4 and layout.isRowFirst == true, "grid size defaults")
check(layout.spacing.x == 100 and layout.spacing.y == 100, "spacing default")
check(layout.firstCount == 0 and layout.asynCount == 0 and math.abs(layout.asynTime - 0.2) < 1e-6, "batch defaults")
layout.template = template
layout.maxRows = 2
layout.maxColumns = 5
layout.isRowFirst = false
layout.spacing = Runtime.Vector2(80, 60)
layout.asynCount = 3
layout.asynTime = 0.5
holder:SetActive(true)
check(template.ActiveSelf == false, "the template is hidden when the settings wake")
check(layout.maxRows == 2 and layout.maxColumns == 5 and layout.isRowFirst == false, "grid size written")
check(layout.spacing.x == 80 and layout.spacing.y == 60, "spacing written")
check(layout.asynCount == 3 and math.abs(layout.asynTime - 0.5) < 1e-6, "batch settings written")
check(layout.template == template, "template written")
check(#layout.items == 0, "the settings hold no copies")

-- The builder is found by its short name.
local builderObject = Runtime.SceneObject("phalanxBuilder", root)
check(UIUtil.AddComponent(builderObject, "AsynPhalanx") ~= nil, "the builder is added by short name")

-- An item's table: a new one is logged with its name field, the same one again is logged too.
local cell = Runtime.SceneObject("phalanxItem", root)
local item = UIUtil.AddComponent(cell, "LuaPhalanxItem")
check(item.data == nil, "no table before one is set")
local t = { name = "sword", count = 3 }
item.data = t
check(item.data == t and item._data == t, "the table is kept")
item.data = { count = 1 }
check(item.data.count == 1, "a second table replaces the first")

if failures > 0 then error("PROBE phalanx failed: " .. failures) end
print("PROBE phalanx OK")
