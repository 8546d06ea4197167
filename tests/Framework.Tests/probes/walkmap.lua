-- Probe of the walk map over the built-in maps the walk-map tool encodes at build time ("sample_map",
-- "sample_small"), run by the client with --exec. Every failed check prints a line; the last line says OK.

local failures = 0
local function check(cond, what)
    if not cond then
        failures = failures + 1
        print("PROBE FAIL " .. what)
    end
end
local function near(a, b) return math.abs(a - b) < 1e-4 end
local V = Runtime.Vector3
local T = Common.Scene.MapTerrain
local t = T.GetInstance()
local nan, inf = 0 / 0, 1 / 0

-- Before any map: nothing, never an error.
check(t:FindPath(V(0, 0, 0), V(3, 0, 3)) == "", "path before a map")
check(not t:IsWalkable(V(0, 0, 0)) and not t:IsWalkRound(V(0, 0, 0)) and not t:CanWalkTo(V(0, 0, 0), V(0, 0, 0)), "walkability before a map")
check(t:GetAreaId(V(0, 0, 0)) == -1 and t:GetPointAreaId(V(0, 0, 0)) == 0, "areas before a map")
check(t:GetGridPos(V(0, 0, 0)).x == -1, "grid position before a map")
check(t:GetCanMoveAngel(V(0, 0, 0), 33, 1) == 33 and not t:IsPathWalkable(V(0, 0, 0), 0, 5), "steering before a map")

-- sample_small: 3 rows x 2 columns, offsets (0.5, -1); areas 1 2 / none / 3 4 (row-outer, not bitmap order).
t:InitTerrain("sample_small", "sample_small")
check(t.grid ~= nil, "small map loaded")
local function area(r, c) return t:GetAreaId(V(-1 + c, 0, 0.5 + r)) end
check(area(0, 0) == 1 and area(0, 1) == 2 and area(2, 0) == 3 and area(2, 1) == 4, "row-outer area ids")
check(area(1, 0) == -1 and area(3, 0) == -1 and area(0, 2) == -1, "no cell in row 1, below row 3 or past column 1")
local half = t:GetGridPos(V(-0.5, 0, 0.5))
check(half.x == 0 and half.y == 1, "half-way between columns goes to the larger index")
check(t:GetGridPos(V(-1, 0, 1)).x == -1, "half-way into the empty row 1 has no cell")

-- A failed load keeps the map.
check(not pcall(function() t:InitTerrain("no_such_map", "no_such_map") end), "a missing map fails the call")
check(area(2, 1) == 4, "the map stays after a failed load")

-- sample_map: 24 x 32, offsets (-12, -16); area 0 west of the wall at column 15, area 1 east; gate 1 over holes.
t:InitTerrain("sample_map", "sample_map")
local function at(r, c, y) return V(-16 + c, y or 0, -12 + r) end
check(t:GetAreaId(at(3, 3)) == 0 and t:GetAreaId(at(3, 20)) == 1, "two areas")
check(not t:IsWalkable(at(11, 15)) and t:GetAreaId(at(11, 15)) == -1, "the gate is a hole before obstacles load")
t:InitObstacle("sample_map")
check(t:IsWalkable(at(11, 15)) and t:GetAreaId(at(11, 15)) == 0, "obstacle cells over holes: walkable, area 0")
t:ChangeObstacleState(1, false)
check(not t:IsWalkable(at(11, 15)), "closed gate")
t:ChangeObstacleState(1, true)
check(t:IsWalkable(at(10, 15)), "opened gate")

local west = t:FindPath(at(3, 3), at(20, 12))
local cross = t:FindPath(at(3, 3), at(20, 28))
check(west ~= "" and cross == "", "routes stay in the start's area")
print("PROBE path " .. west)
check(t:FindPath(at(3, 3), at(3.2, 3.1)) == "", "same cell: no route")
check(t:FindPath(V(nan, 0, 0), at(3, 3)) == "" and t:GetAreaId(V(inf, 0, 0)) == -1 and not t:IsWalkable(V(0, 0, nan)), "non-finite input")

check(t:InitSafetyArea("sample_map"), "safety area loaded")
check(t:IsInSafetyArea(V(-11.5, 0, -7.5)) and not t:IsInSafetyArea(V(-4, 0, -7.5)), "safety test")
check(not t:IsInSafetyArea(V(-10, 0, 20)), "far from the centre on both axes")

-- Steering with the ground from a collider on the layer "Phy", two units up.
local floor = Runtime.SceneObject("floor_phy")
floor.Layer = Runtime.LayerNames.NameToLayer("Phy")
floor.Position = V(0, 1.5, 0)
floor.LocalScale = V(100, 1, 100)
floor:AddComponent("BoxCollider")
check(near(T.SampleTerrainPosition(V(1, 9, 1)).y, 2), "ground height from the Phy layer")
check(T.SampleTerrainPosition(V(500, 9, 1)).y == 9, "nothing below: the height stays")
check(t:CheckInTerrain(V(0, 0, 0)), "in the terrain")
local w = t:GetWalkPoint(at(3, 3), 90, 0.3)
check(near(w.x, -13) and near(w.z, -9) and near(w.y, 2), "a walk under half a unit takes one sample")
check(t:IsPathWalkable(at(11, 0), math.pi / 2, 2), "a ray from the wall reaches ground after a unit")
check(t:GetCanMoveAngel(at(1, 5), 185, 1) == 185, "a heading within 9 degrees of the wall is kept")
local step = t:GetOffsetEnable(at(10, 10), 0, 1)
check(not (near(step.x, -6) and near(step.z, -1)), "a side-step never takes the heading itself")
local inside = at(4, 4, 7)
check(t:GetWalkPointNearest(inside).y == 7, "on a walkable cell the position comes back unchanged")
local o = Runtime.SceneObject("walker")
o.Position = V(2, 40, 2)
T.SampleTerrainPositionAndSetPos(o)
check(near(o.Position.y, 2), "an object set onto the ground")

if failures > 0 then error("PROBE walkmap failed: " .. failures) end
print("PROBE walkmap OK")
