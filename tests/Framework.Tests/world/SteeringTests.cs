using System.Numerics;
using Common.Scene;
using Framework.Tests.core;
using Runtime;
using static Framework.Tests.world.WalkMaps;

namespace Framework.Tests.world;

/// <summary>Headings, side-steps, straight walks and ground heights from colliders on the layer "Phy".</summary>
public class SteeringTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public SteeringTests()
    {
        LayerNames.Reset();
        MapTerrain.phy = null;
    }

    public void Dispose()
    {
        MapTerrain.GetInstance().grid?.Destroy();
        _scope.Dispose();
    }

    private static string Open(int rows, int cols) => "---\n" + string.Join("\n", Enumerable.Repeat(new string('.', cols), rows)) + "\n";

    private static SceneObject Ground(float y, int layer = 8, float size = 100)
    {
        var o = new SceneObject("ground") { Layer = layer, Position = new Vector3(0, y, 0) };
        o.AddComponent<MeshCollider>().Mesh = new Mesh
        {
            Vertices = [new(-size, 0, -size), new(size, 0, -size), new(size, 0, size), new(-size, 0, size)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        return o;
    }

    [Theory]
    [InlineData(0f, 1, 0)]
    [InlineData(44.9f, 1, 0)]
    [InlineData(45f, 0, 1)]
    [InlineData(150f, 0, 1)]     // the eastward sector reaches 153
    [InlineData(153f, -1, 0)]
    [InlineData(160f, -1, 0)]
    [InlineData(180f, -1, 0)]
    [InlineData(190f, -1, 0)]    // -170
    [InlineData(-100f, 0, -1)]
    [InlineData(-150f, -1, 0)]
    [InlineData(-600f, -1, 0)]   // -240 after one turn is still below -135
    public void Heading_neighbours(float angle, int dRow, int dCol)
    {
        var g = Load(Open(3, 3)).grid!;
        Assert.Equal((5 + dRow, 7 + dCol), g.GetNodePosByAngelEx(5, 7, angle));
    }

    [Fact]
    public void Headings_out_of_range_after_one_turn_log_and_stay()
    {
        var g = Load(Open(3, 3)).grid!;
        Assert.Equal((5, 7), g.GetNodePosByAngelEx(5, 7, 600));
        Assert.Equal(1, _scope.Count(" angle 角度错误:240"));
        Assert.Equal((5, 7), g.GetNodePosByAngelEx(5, 7, float.NaN));
        Assert.Equal(2, _scope.Count(" angle 角度错误:"));
        Assert.Equal(new[] { 0, 90, 180, -90, 45 },
            new[] { Grid.GetNodeAngel(0, 0, 1, 0), Grid.GetNodeAngel(0, 0, 0, 1), Grid.GetNodeAngel(0, 0, -1, 0), Grid.GetNodeAngel(0, 0, 0, -1), Grid.GetNodeAngel(0, 0, 1, 1) });
    }

    [Fact]
    public void Wall_sliding_keeps_small_deviations_and_turns_along_the_wall()
    {
        // Row 3 is a wall across the map; the character stands at (2, 3).
        var t = Load("---\n.......\n.......\n.......\n#######\n.......\n");
        var at = At(2, 3);
        Assert.Equal(5, t.GetCanMoveAngel(at, 5, 1));     // heading into the wall, within 9 degrees of it: kept
        Assert.Equal(90, t.GetCanMoveAngel(at, 30, 1));   // slides east
        Assert.Equal(-90, t.GetCanMoveAngel(at, -30, 1)); // slides west
        Assert.Equal(0, t.GetCanMoveAngel(At(1, 3), 20, 1)); // free cell ahead: the cell heading
        Assert.Equal(20, new MapTerrain().GetCanMoveAngel(at, 20, 1));
        Assert.Equal(20, t.GetCanMoveAngel(new Vector3(float.NaN, 0, 0), 20, 1));
    }

    [Fact]
    public void Side_step_never_takes_the_heading_itself_and_answers_the_input_when_all_are_blocked()
    {
        var t = Load(Open(9, 9));
        var pt = At(4, 4, 1.5f);
        var step = t.GetOffsetEnable(pt, 0, 2);
        float rad = -5 * 0.017453292f;
        Assert.Equal(pt.X + MathF.Sin(rad) * 2, step.X, 5);
        Assert.Equal(pt.Z + MathF.Cos(rad) * 2, step.Z, 5);
        Assert.Equal(1.5f, step.Y); // no ground below: the height stays

        var wall = Load("---\n###\n#.#\n###\n");
        Assert.Equal(At(1, 1, 3), wall.GetOffsetEnable(At(1, 1, 3), 45, 1));
        Assert.Equal(At(1, 1, 3), new MapTerrain().GetOffsetEnable(At(1, 1, 3), 45, 1));
    }

    [Fact]
    public void Path_walkable_answers_whether_any_sampled_cell_is_walkable_in_bounded_time()
    {
        var t = Load("---\n#####\n#####\n.....\n.....\n");
        var inWall = At(0, 2);
        Assert.True(t.IsPathWalkable(inWall, 0, 2.5f));         // along +z, ground after 2 units
        Assert.False(t.IsPathWalkable(inWall, 0, 1.0f));        // one step only: still the wall
        Assert.False(t.IsPathWalkable(inWall, MathF.PI, 1e9f)); // away from the ground, however far
        Assert.True(t.IsPathWalkable(inWall, 0, 1e9f));
        Assert.False(t.IsPathWalkable(inWall, float.NaN, 3));
        Assert.False(new MapTerrain().IsPathWalkable(inWall, 0, 3));
    }

    [Fact]
    public void Straight_walk_stops_at_the_first_blocked_sample_and_answers_the_last_cells_point()
    {
        var t = Load("offset 0.25 0\n---\n...\n...\n...\n###\n");
        var start = new Vector3(1, 7, 0.3f);
        Assert.Equal(new Vector3(1, 0, 2.25f), t.GetWalkPoint(start, 0, 10));   // rows 0..2, then the wall
        Assert.Equal(new Vector3(1, 0, 0.25f), t.GetWalkPoint(start, 0, 0.2f)); // one sample, at 0.2
        Assert.Equal(new Vector3(1, 0, 0), t.GetWalkPoint(start with { Z = 0 }, 180, 3)); // first sample off the map
        Assert.Equal(new Vector3(1, 0, 0.3f), t.GetWalkPoint(start, 0, float.NaN));
        Assert.Equal(new Vector3(1, 0, 0.3f), t.GetWalkPoint(start, 0, float.PositiveInfinity));
    }

    [Fact]
    public void Ground_heights_come_from_the_phy_layer_with_the_cell_centre_as_second_try()
    {
        var terrain = MapTerrain.GetInstance();
        terrain.LoadTerrain(Assets(Open(5, 5))[""], null);
        Ground(3);
        Ground(40, layer: 0); // not ground: ignored
        Assert.Equal(new Vector3(2, 3, 2), MapTerrain.SampleTerrainPosition(new Vector3(2, 9, 2)));
        // From far below, the first ray misses; the walkable cell's centre is tried from 200.
        Assert.Equal(new Vector3(2.3f, 3, 2.2f), MapTerrain.SampleTerrainPosition(new Vector3(2.3f, -500, 2.2f)));
        Assert.Equal(new Vector3(60, -500, 2), MapTerrain.SampleTerrainPosition(new Vector3(60, -500, 2))); // off the map: kept
        Assert.True(MapTerrain.CheckInTerrain(new Vector3(2, -900, 2)));
        Assert.False(MapTerrain.CheckInTerrain(new Vector3(200, 0, 2)));
        Assert.True(terrain.grid!.CheckInTerrain(2, 2));

        Assert.Equal(new Vector3(3, 3, 2), terrain.GetWalkPoint(new Vector3(3, 50, 1.8f), 0, 0.3f)); // the cell (2, 3) at ground height;
        Assert.Equal(new Vector3(1, 77, 1), terrain.GetWalkPointNearest(new Vector3(1, 77, 1))); // walkable: unchanged
    }

    [Fact]
    public void Nearest_walk_point_uses_the_ring_cells_centre_at_ground_height()
    {
        var terrain = MapTerrain.GetInstance();
        terrain.LoadTerrain(Assets("---\n#####\n#####\n#####\n#####\n####.\n")[""], null);
        Ground(3);
        Assert.Equal(new Vector3(4, 3, 4), terrain.GetWalkPointNearest(new Vector3(2, 20, 2)));
        Assert.Equal(Vector3.Zero, terrain.GetWalkPointNearest(new Vector3(3, 20, 3)));     // only ring 1: not searched
    }

    [Fact]
    public void Set_position_overloads_move_live_objects_onto_the_ground()
    {
        MapTerrain.GetInstance().LoadTerrain(Assets(Open(5, 5))[""], null);
        Ground(3);
        var a = new SceneObject("a") { Position = new Vector3(1, 30, 1) };
        var comp = a.AddComponent<BoxCollider>();
        MapTerrain.SampleTerrainPositionAndSetPos(a);
        Assert.Equal(new Vector3(1, 3, 1), a.Position);
        MapTerrain.SampleTerrainPositionAndSetPos(a, new Vector3(2, 10, 2));
        Assert.Equal(new Vector3(2, 3, 2), a.Position);
        MapTerrain.SampleTerrainPositionAndSetPos(comp, new Vector3(3, 10, 3));
        Assert.Equal(new Vector3(3, 3, 3), a.Position);
        a.Position = new Vector3(4, 10, 4);
        MapTerrain.SampleTerrainPositionAndSetPos(comp);
        Assert.Equal(new Vector3(4, 3, 4), a.Position);
        EngineObject.DestroyNow(a);
        MapTerrain.SampleTerrainPositionAndSetPos(a);
        MapTerrain.SampleTerrainPositionAndSetPos((Component?)null);
    }

    [Fact]
    public void Init_phy_takes_the_first_active_phy_object_under_the_terrain_and_raises_it()
    {
        MapTerrain.InitPhy();
        Assert.Null(MapTerrain.phy);
        var scene = new SceneObject("Scene");
        var terrain = new SceneObject("Terrain");
        terrain.SetParent(scene, false);
        var hidden = new SceneObject("a_phy");
        hidden.SetParent(terrain, false);
        hidden.SetActive(false);
        var deep = new SceneObject("group");
        deep.SetParent(terrain, false);
        var ground = new SceneObject("ground_phy") { LocalPosition = new Vector3(1, 2, 3) };
        ground.SetParent(deep, false);
        ground.LocalPosition = new Vector3(1, 2, 3);
        MapTerrain.InitPhy();
        Assert.Same(ground, MapTerrain.phy);
        Assert.Equal(new Vector3(1, 2, 3), MapTerrain.phyPos);
        Assert.Equal(new Vector3(1, 12, 3), ground.LocalPosition);
    }
}
