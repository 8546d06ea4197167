using System.Numerics;
using Common.Scene;
using Core;
using Framework.Tests.core;
using static Framework.Tests.world.WalkMaps;

namespace Framework.Tests.world;

/// <summary>Reading the four walk-map assets, the cell queries, and what bad data leaves behind.</summary>
public class WalkMapLoadingTests
{
    [Fact]
    public void Bitmap_bits_run_down_the_rows_and_bits_past_the_last_column_are_padding()
    {
        var t = new MapTerrain();
        // 3 rows x 2 columns; 45 = bits 0, 2, 3, 5; bits 6 and 7 would be column 2.
        t.LoadTerrain(Bitmap(3, 2, 0, 0, 45 | 0xC0), null);
        var g = t.grid!;
        var made = new List<(int, int)>();
        for (int r = 0; r < 3; r++)
        for (int c = 0; c < 2; c++)
            if (g.getNodeBy(r, c) != null) made.Add((r, c));
        Assert.Equal(new[] { (0, 0), (0, 1), (2, 0), (2, 1) }, made);
        Assert.Equal(new Vector2(2, 1), g.getNodeBy(2, 1)!.point);
        Assert.Equal("GridNode[col=1,row=2,able=True]", g.getNodeBy(2, 1)!.ToString());
        Assert.Null(g.getNodeBy(3, 0));
        Assert.Null(g.getNodeBy(-1, 0));
    }

    [Fact]
    public void Data_ending_early_leaves_the_rest_without_cells()
    {
        var t = new MapTerrain();
        t.LoadTerrain(Bitmap(4, 4, 0, 0), null);
        Assert.Equal(4, t.grid!.gridWidth);
        Assert.False(t.IsWalkable(At(0, 0)));
        t.LoadTerrain(Bitmap(4, 4, 0, 0, 0xFF), null); // columns 0 and 1 only
        Assert.True(t.IsWalkable(At(3, 1)));
        Assert.False(t.IsWalkable(At(0, 2)));
    }

    [Fact]
    public void Area_ids_go_to_walkable_cells_rows_outer()
    {
        var t = new MapTerrain();
        // Cells (0,0), (1,0), (0,1) exist: bitmap order is (0,0),(1,0),(0,1); area order is (0,0),(0,1),(1,0).
        var areas = new byte[] { 1, 0, 2, 0, 0xFF, 0xFF };
        t.LoadTerrain(Bitmap(2, 2, 0, 0, 0b0111), areas);
        Assert.Equal(1, t.GetAreaId(At(0, 0)));
        Assert.Equal(2, t.GetAreaId(At(0, 1)));
        Assert.Equal(-1, t.GetAreaId(At(1, 0)));
        Assert.Equal(-1, t.GetAreaId(At(1, 1)));

        t.LoadTerrain(Bitmap(2, 2, 0, 0, 0b0111), new byte[] { 5, 0 }); // 2 bytes: ignored
        Assert.Equal(0, t.GetAreaId(At(0, 1)));
    }

    [Fact]
    public void Offsets_place_row_and_column_centres_and_half_way_goes_to_the_larger_index()
    {
        var t = Load("offset -10.5 3.25\n---\n..\n..\n");
        Assert.Equal(-10.5f, t.grid!.OffsetX);
        Assert.Equal(3.25f, t.grid.OffsetY);
        Assert.Equal(new Vector2(1, 0), t.GetGridPos(At(-10.0f, 3.25f)));   // half-way between rows 0 and 1
        Assert.Equal(new Vector2(0, 1), t.GetGridPos(At(-10.5f, 3.75f)));   // half-way between columns 0 and 1
        Assert.Equal(new Vector2(-1, -1), t.GetGridPos(At(-9.0f, 3.25f)));  // past row 1
        Assert.Equal(-11f, t.grid.toX(0));
        Assert.Equal(2.75f, t.grid.toY(0));
    }

    public static TheoryData<string, byte[]> BadBitmaps => new()
    {
        { "short header", new byte[15] },
        { "zero rows", Bitmap(0, 4, 0, 0, 0xFF, 0xFF) },
        { "negative columns", Bitmap(4, -1, 0, 0, 0xFF) },
        { "over the cap", Bitmap(65536, 65536, 0, 0) },
        { "offsets past 32-bit hundredths", Bitmap(4, 4, int.MaxValue, 0, 0xFF) },
    };

    [Theory]
    [MemberData(nameof(BadBitmaps))]
    public void A_failed_load_keeps_the_previous_map(string what, byte[] bitmap)
    {
        var t = Load("obstacle 1 0,0\nsafety 0 0 0 5 0 0 2 2\n---\n..\n..\n");
        var grid = t.grid;
        Assert.Throws<InvalidDataException>(() => t.LoadTerrain(bitmap, null));
        Assert.Same(grid, t.grid);
        Assert.Same(grid, t.astar.grid);
        Assert.NotNull(t.obstacle);
        Assert.True(t.IsInSafetyArea(new Vector3(0.5f, 0, 0.5f)), what);
        Assert.Throws<InvalidDataException>(() => t.LoadTerrain(null, null));
        Assert.Throws<InvalidDataException>(() => t.LoadTerrain(Bitmap(2, 2, 0, 0, 0x0F), new byte[] { 1, 0, 2, 0, 3 }));
        Assert.Same(grid, t.grid);
    }

    [Fact]
    public void A_new_map_drops_obstacles_and_safety_area()
    {
        var t = Load("obstacle 1 0,0\nsafety 0 0 0 5 0 0 2 2\n---\n..\n..\n");
        t.LoadTerrain(Bitmap(2, 2, 0, 0, 0x0F), null);
        Assert.Null(t.obstacle);
        Assert.False(t.IsInSafetyArea(new Vector3(0.5f, 0, 0.5f)));
    }

    [Fact]
    public void Obstacles_over_holes_make_walkable_area_zero_cells_at_the_lower_corner_and_switch_walkability()
    {
        var t = Load("offset 10 20\nobstacle 7 1,1 0,0\n---\n1.1\n1#1\n111\n");
        var g = t.grid!;
        var made = g.getNodeBy(1, 1)!;
        Assert.Equal(new Vector2(10.5f, 20.5f), made.point);
        Assert.Equal(0, made.areaid);
        Assert.True(made.walkable);
        Assert.Equal(1, t.GetAreaId(At(10, 20))); // an existing cell keeps its area
        Assert.Equal("[ObstacleInfo:id=7,num=2,isOpen=True],", t.obstacle!.ToString());

        t.ChangeObstacleState(7, false);
        Assert.False(t.IsWalkable(At(11, 21)));
        Assert.False(t.IsWalkable(At(10, 20)));
        Assert.False(t.obstacle.infos[7].isOpen);
        t.ChangeObstacleState(7, true);
        Assert.True(t.IsWalkable(At(11, 21)));
        t.ChangeObstacleState(99, false); // unknown id: nothing

        // Reloading over the same grid keeps closed cells closed.
        t.ChangeObstacleState(7, false);
        t.LoadObstacle(Assets("obstacle 7 1,1 0,0\n---\n.")[MapTerrain.OBSTACLE_FLG]);
        Assert.False(t.IsWalkable(At(11, 21)));
        Assert.True(t.obstacle!.infos[7].isOpen);
    }

    public static TheoryData<string, byte[]> BadObstacles => new()
    {
        { "cut short header", Ints(1, 1, 0, 0).Concat(new byte[5]).ToArray() },
        { "count beyond the data", Ints(1, 1, 0, 0, 2, 1000000, 0, 0) },
        { "negative count", Ints(1, 1, 0, 0, 2, -1) },
        { "cell outside", Ints(1, 1, 0, 0, 2, 1, 5, 0) },
        { "id twice", Ints(1, 1, 0, 0, 1, 1, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(BadObstacles))]
    public void A_failed_obstacle_load_leaves_no_set_but_keeps_the_cells_it_made(string what, byte[] data)
    {
        var t = Load("obstacle 3 1,1\n---\n##.\n#..\n...\n");
        Assert.Throws<InvalidDataException>(() => t.LoadObstacle(data));
        Assert.Null(t.obstacle);
        Assert.NotNull(t.grid!.getNodeBy(0, 0)); // the first record's cell over a hole stays
        Assert.True(t.IsWalkable(At(0, 0)), what);
    }

    [Fact]
    public void Safety_area_reads_its_box_and_tests_both_axes()
    {
        var t = Load("safety 10 0 10 3 9 9 12 11\n---\n.");
        Assert.True(t.IsInSafetyArea(new Vector3(11.9f, 5, 10.5f)));
        Assert.False(t.IsInSafetyArea(new Vector3(12.0f, 0, 10.5f)));  // |12 - 11| is not below 1
        Assert.False(t.IsInSafetyArea(new Vector3(float.NaN, 0, 10)));
        // Far on both axes: rejected before the points are looked at.
        var far = MapSafetyArea.Parse(Ints(0, 0, 0, 1, 5, 5, 6, 6).Concat(new byte[] { 1 }).ToArray());
        Assert.Single(far._boundBoxPoints);
        Assert.False(far.IsInSafetyArea(new Vector3(5, 0, 5)));
        var near = MapSafetyArea.Parse(Ints(5, 0, 0, 1, 5, 5, 6, 6).Concat(new byte[] { 1 }).ToArray());
        Assert.True(near.IsInSafetyArea(new Vector3(5, 0, 5)));
        // A byte other than 1 marks nothing; an inverted box is empty.
        Assert.Empty(MapSafetyArea.Parse(Ints(0, 0, 0, 1, 5, 5, 6, 6).Concat(new byte[] { 2 }).ToArray())._boundBoxPoints);
        Assert.Empty(MapSafetyArea.Parse(Ints(0, 0, 0, 1, 5, 5, int.MinValue, 6))._boundBoxPoints);
    }

    [Fact]
    public void Bad_safety_assets_fail_and_leave_none()
    {
        var t = Load("safety 0 0 0 5 0 0 1 1\n---\n.");
        var ex = Assert.Throws<InvalidDataException>(() => t.LoadSafetyArea(new byte[31]));
        Assert.Equal("MapSafetyArea data is wrong!", ex.Message);
        Assert.Null(t.safetyArea);
        Assert.Throws<InvalidDataException>(() => t.LoadSafetyArea(Ints(0, 0, 0, 5, int.MinValue, int.MinValue, int.MaxValue, int.MaxValue)));
        Assert.False(t.LoadSafetyArea(null));
    }

    [Fact]
    public void Cell_queries_tell_existence_walkability_and_snapping_apart()
    {
        var t = Load("obstacle 1 1,1\n---\n2.#\n...\n...\n");
        t.ChangeObstacleState(1, false);
        var blocked = At(1, 1);
        Assert.False(t.IsWalkable(blocked));
        Assert.Equal(0, t.GetAreaId(blocked));
        Assert.Equal(2, t.GetAreaId(At(0, 0)));
        Assert.Equal(-1, t.GetAreaId(At(0, 2)));
        Assert.Equal(0, t.GetPointAreaId(blocked));      // snapped to (1,0)
        Assert.True(t.IsInSameGrid(blocked, At(1.2f, 0.8f)));
        Assert.False(t.IsInSameGrid(At(0, 2), At(0, 2)));
        Assert.True(t.CanWalkTo(At(0, 0), At(0.3f, -0.4f)));
        Assert.False(t.CanWalkTo(blocked, blocked));
        Assert.False(t.CanWalkTo(At(0, 0), At(0, 1)));
    }

    [Fact]
    public void Ring_search_skips_the_start_and_its_first_ring()
    {
        var t = Load("---\n" + string.Join("\n", Enumerable.Repeat(new string('#', 7), 7)) + "\n");
        var g = t.grid!;
        g.CreateNode(3, 4); // ring 1
        Assert.Null(t.GetWalkPointNearestNode(3, 3));
        g.CreateNode(3, 1); // ring 2, found by the row pass
        g.CreateNode(5, 5); // ring 2, found by the column pass, which runs first
        var found = t.GetWalkPointNearestNode(3, 3)!;
        Assert.Equal((5, 5), (found.row, found.col));
    }

    [Fact]
    public void Without_a_map_or_with_non_finite_positions_queries_answer_nothing()
    {
        var none = new MapTerrain();
        var p = new Vector3(1, 2, 3);
        Assert.False(none.IsWalkable(p));
        Assert.False(none.IsWalkRound(p));
        Assert.False(none.CanWalkTo(p, p));
        Assert.False(none.IsInSameGrid(p, p));
        Assert.Equal(0, none.GetPointAreaId(p));
        Assert.Equal(-1, none.GetAreaId(p));
        Assert.Equal(new Vector2(-1, -1), none.GetGridPos(p));
        Assert.Equal("", none.FindPath(p, p));
        Assert.Null(none.GetWalkPointNearestNode(0, 0));

        var t = Load("---\n...\n...\n...\n");
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(0, 0, float.NaN), new Vector3(float.PositiveInfinity, 0, 1) })
        {
            Assert.False(t.IsWalkable(bad));
            Assert.Equal(-1, t.GetAreaId(bad));
            Assert.Equal(new Vector2(-1, -1), t.GetGridPos(bad));
            Assert.Equal("", t.FindPath(bad, At(2, 2)));
            Assert.Equal("", t.FindPath(At(0, 0), bad));
        }
    }

    [Fact]
    public void Walk_round_needs_a_free_axis_or_every_corner_and_logs_rows_0_and_1_at_debug_level()
    {
        using var scope = new CoreScope();
        var t = Load("---\n.#.\n...\n#.#\n.....\n");
        var g = t.grid!;
        Logger.level = Logger.LogLevel.DEBUG;
        Assert.True(g.CanWalkRound(1, 1));   // left and right free
        Assert.Equal(1, scope.Count("1是否可走？1   ,True"));
        Assert.False(g.CanWalkRound(0, 1));
        Assert.Equal(1, scope.Count("0是否可走？1   ,False"));
        Assert.True(g.CanWalkRound(2, 1));   // up and down free
        Logger.level = Logger.LogLevel.INFO;
        scope.ClearLines();
        g.CanWalkRound(1, 1);
        Assert.Equal(0, scope.Count("是否可走"));
        Assert.False(t.IsWalkRound(At(2, 0)));
    }
}
