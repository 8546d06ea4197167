using System.Numerics;
using Benchmarks.WalkMap;
using Bindings;
using Common.Scene;
using Framework.Tests.resources;
using Runtime;
using Scripting;

namespace Framework.Tests.world;

/// <summary>The walk map from Lua, over "Terrains" assets in the built-in resources.</summary>
public class MapTerrainBindingTests : IDisposable
{
    private readonly StoreScope _store = new();
    private readonly ScriptState _state = new();

    public MapTerrainBindingTests()
    {
        LayerNames.Reset();
        _state.OpenLibs();
        foreach (IScriptBinding unit in new IScriptBinding[]
                 {
                     new MapTerrainBinding(), new Vector3Binding(), new Vector2Binding(), new SceneObjectBinding(), new ComponentBinding(),
                     new EngineObjectBinding(),
                 })
            _state.Binder.Bind(unit);
    }

    public void Dispose()
    {
        MapTerrain.GetInstance().grid?.Destroy();
        _state.Dispose();
        _store.Dispose();
    }

    private void WriteMap(string name, string text)
    {
        foreach (var (suffix, bytes) in WalkMaps.Assets(text)) _store.Write("Terrains/" + name + suffix, bytes);
    }

    private string Run(string body)
    {
        var r = _state.Execute(
            "local failed = {}\nlocal function check(c, what) if not c then failed[#failed + 1] = what end end\n" +
            "local V = Runtime.Vector3\nlocal T = Common.Scene.MapTerrain\n" +
            "local ok, err = pcall(function()\n" + body + "\nend)\n" +
            "if not ok then return 'error: ' .. tostring(err) end\nreturn table.concat(failed, '; ')");
        return (string)r![0]!;
    }

    [Fact]
    public void Scripts_load_maps_query_cells_and_see_failed_loads_keep_the_map()
    {
        WriteMap("m1", "offset -2 -3\nobstacle 4 1,4 2,2\nsafety 0 0 0 4 -1 -1 1 1\n---\n1111#\n111.#\n11#.2\n");
        _store.Write("Terrains/broken", new byte[10]);
        Assert.Equal("", Run("""
            local t = T.GetInstance()
            check(t:FindPath(V(0, 0, 0), V(1, 0, 1)) == "", "path before a map")
            check(t:GetAreaId(V(0, 0, 0)) == -1 and not t:IsWalkable(V(0, 0, 0)) and t:GetPointAreaId(V(0, 0, 0)) == 0, "answers before a map")
            check(t:GetCanMoveAngel(V(0, 0, 0), 33, 1) == 33, "heading before a map")
            t:InitTerrain("m1", "m1")
            check(t.grid ~= nil, "grid")
            check(t:GetAreaId(V(-3, 0, -2)) == 1, "row 0 col 0 has area 1")
            check(t:GetAreaId(V(1, 0, 0)) == 2, "row 2 col 4 has area 2")
            check(t:GetAreaId(V(1, 0, -2)) == -1, "a hole")
            local g = t:GetGridPos(V(-2.5, 0, -1.5))
            check(g.x == 1 and g.y == 1, "half-way goes to the larger index")
            check(not t:IsWalkable(V(1, 0, -1)), "hole before obstacles")
            t:InitObstacle("m1")
            check(t:IsWalkable(V(1, 0, -1)) and t:GetAreaId(V(1, 0, -1)) == 0, "obstacle cell over a hole")
            t:ChangeObstacleState(4, false)
            check(not t:IsWalkable(V(1, 0, -1)) and not t:IsWalkable(V(-1, 0, 0)), "closed obstacle")
            check(t:InitSafetyArea("m1") and t:IsInSafetyArea(V(0.5, 0, -0.5)) and not t:IsInSafetyArea(V(1, 0, 0)), "safety test")
            check(not t:InitSafetyArea("nothing"), "no safety asset")
            local ok = pcall(function() t:InitTerrain("broken", "broken") end)
            check(not ok, "a short bitmap fails the call")
            ok = pcall(function() t:InitTerrain("missing", "missing") end)
            check(not ok, "a missing bitmap fails the call")
            check(t:GetAreaId(V(-3, 0, -2)) == 1, "the map stays after failed loads")
            check(t:FindPath(V(0 / 0, 0, 0), V(1, 0, 1)) == "" and t:GetAreaId(V(1 / 0, 0, 0)) == -1, "non-finite input")
            check(T.OBSTACLE_FLG == "_obstacle" and T.SAFETYAREA_FLG == "_safety" and T.AREAID_FLG == "_areaid" and T.GRASS_FLG == "_grass", "names")
            check(T() ~= t and T().grid == nil, "a new instance has its own map")
            """));
    }

    [Fact]
    public void Script_paths_equal_the_plain_reference()
    {
        var m = SeededWalkMaps.Open(40, 40, 25, seed: 21, areas: 2);
        string text = SeededWalkMaps.Text(m, -5.5f, 2.25f);
        WriteMap("r", text);
        var a = WalkMaps.Assets(text);
        var literal = new LiteralWalkMap(a[""], a[MapTerrain.AREAID_FLG], null);
        var rnd = new Random(2);
        var queries = Enumerable.Range(0, 3000).Select(_ => new[] { rnd.Next(-800, 3800) / 100f, rnd.Next(-900, 3600) / 100f, rnd.Next(-800, 3800) / 100f, rnd.Next(-900, 3600) / 100f }).ToList();
        var lua = string.Join(",", queries.Select(q => "{" + string.Join(",", q.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "}"));
        var r = _state.Execute($$"""
            local V, t = Runtime.Vector3, Common.Scene.MapTerrain.GetInstance()
            t:InitTerrain("r", "r")
            local out = {}
            for i, q in ipairs({ {{lua}} }) do out[i] = t:FindPath(V(q[1], 0, q[2]), V(q[3], 0, q[4])) end
            return table.concat(out, "|")
            """);
        var got = ((string)r![0]!).Split('|');
        var want = queries.Select(q => literal.FindPathText(q[0], q[1], q[2], q[3])).ToArray();
        Assert.Equal(want, got);
        Assert.Contains(got, p => p.Split(',').Length > 3);
    }

    [Fact]
    public void Scripts_steer_and_sample_the_ground_of_the_phy_layer()
    {
        WriteMap("s", "---\n" + string.Join("\n", Enumerable.Repeat("..........", 10)) + "\n");
        Assert.Equal("", Run("""
            local t = T.GetInstance()
            t:InitTerrain("s", "s")
            local ground = Runtime.SceneObject("ground_phy")
            ground.Layer = 0
            local box = ground:AddComponent("BoxCollider")
            check(T.SampleTerrainPosition(V(3, 5, 3)).y == 5, "no ground collider: y kept")
            """));
        var ground = MapTerrainBindingTestsGround();
        Assert.Equal("", Run("""
            local t = T.GetInstance()
            local p = T.SampleTerrainPosition(V(3, 5, 3))
            check(math.abs(p.y - 2) < 1e-4, "ground height " .. tostring(p.y))
            check(t:CheckInTerrain(V(3, 0, 3)) and not t:CheckInTerrain(V(300, 0, 3)), "check in terrain")
            local o = Runtime.SceneObject("walker")
            o.Position = V(4, 40, 4)
            T.SampleTerrainPositionAndSetPos(o)
            check(math.abs(o.Position.y - 2) < 1e-4, "object overload")
            T.SampleTerrainPositionAndSetPos(o, V(5, 9, 5))
            check(o.Position.x == 5 and math.abs(o.Position.y - 2) < 1e-4, "object and position overload")
            local c = o:AddComponent("BoxCollider")
            o.Position = V(6, 30, 6)
            T.SampleTerrainPositionAndSetPos(c)
            check(o.Position.x == 6 and math.abs(o.Position.y - 2) < 1e-4, "component overload")
            T.SampleTerrainPositionAndSetPos(c, V(7, 1, 7))
            check(o.Position.x == 7, "component and position overload")
            local w = t:GetWalkPoint(V(5, 0, 5), 90, 2)
            check(w.x == 7 and w.z == 5 and math.abs(w.y - 2) < 1e-4, "walk east two units")
            check(t:IsPathWalkable(V(5, 0, 5), 0, 1e9), "huge distance answers")
            check(t:GetWalkPointNearest(V(5, 9, 5)).y == 9, "walkable: unchanged")
            local s = t:GetOffsetEnable(V(5, 0, 5), 0, 1)
            check(s.x < 5 and s.z > 5.9, "side-step to the left first")
            check(t:GetWalkPointNearestNode(40, 40) == nil, "ring search off the map")
            check(t:GetWalkPointNearestNode(5, 5) ~= nil, "ring search gives a cell value")
            """));
        GC.KeepAlive(ground);
    }

    private static SceneObject MapTerrainBindingTestsGround()
    {
        var o = new SceneObject("floor") { Layer = 8, Position = new Vector3(0, 2, 0) };
        o.AddComponent<MeshCollider>().Mesh = new Mesh
        {
            Vertices = [new(-50, 0, -50), new(50, 0, -50), new(50, 0, 50), new(-50, 0, 50)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        return o;
    }
}
