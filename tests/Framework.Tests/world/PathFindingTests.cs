using System.Globalization;
using System.Numerics;
using Benchmarks.WalkMap;
using Common.Scene;
using static Framework.Tests.world.WalkMaps;

namespace Framework.Tests.world;

/// <summary>Routes and their text: the straight-line answer, snapping, areas, rounding, and the search matched against the plain reference.</summary>
public class PathFindingTests
{
    // 9 x 9 open cells, cell (4, 4) centred on world (0, 0).
    private const string Open9 = "offset -4 -4\n---\n.........\n.........\n.........\n.........\n.........\n.........\n.........\n.........\n.........\n";

    [Fact]
    public void A_clear_line_answers_the_target_in_hundredths_rounded_half_to_even()
    {
        var t = Load(Open9);
        Assert.Equal("12,0,38", t.FindPath(new Vector3(2, 0, 2), new Vector3(0.125f, 5, 0.375f)));
        Assert.Equal("102,0,50", t.FindPath(new Vector3(2, 0, 2), new Vector3(1.015f, 0, 0.5f))); // 1.015f * 100f is 101.5f
        Assert.Equal("-150,0,-50", t.FindPath(new Vector3(1, 0, 1), new Vector3(-1.5f, 0, -0.5f)));
    }

    [Fact]
    public void Path_text_ignores_the_current_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE"); // writes minus as U+2212
            Assert.Equal("-150,0,-50", Load(Open9).FindPath(new Vector3(1, 0, 1), new Vector3(-1.5f, 0, -0.5f)));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void Same_cell_other_area_and_no_walkable_cell_answer_empty()
    {
        var t = Load(Open9);
        Assert.Equal("", t.FindPath(new Vector3(0.1f, 0, 0.1f), new Vector3(-0.2f, 0, 0.3f)));
        var areas = Load("---\n....#111\n....#111\n....#111\n");
        Assert.Equal("", areas.FindPath(At(1, 1), At(1, 6)));
        Assert.InRange(areas.astar.LastExpansions, 1, 12);                    // the search ran and exhausted area 0
        var empty = Load("---\n###\n###\n");
        Assert.Equal("", empty.FindPath(At(0, 0), At(1, 2)));
    }

    [Fact]
    public void A_blocked_target_snaps_to_the_nearest_walkable_cell_on_its_rays()
    {
        const string hole = "offset -4 -4\n---\n.........\n.........\n.........\n.........\n....#....\n.........\n.........\n.........\n.........\n";
        // Target inside the blocked centre cell: snapped to (4, 3) first (column - 1); the line to it runs beside the hole, so a search runs.
        string text = Load(hole).FindPath(new Vector3(-2, 0, -2), new Vector3(0.2f, 0, 0.1f));
        Assert.EndsWith("-100,0,0", text);
        Assert.Equal(new LiteralWalkMap(Assets(hole)[""], null, null).FindPathText(-2, -2, 0.2f, 0.1f), text);
    }

    [Fact]
    public void Routes_round_walls_have_no_repeated_waypoint()
    {
        var m = SeededWalkMaps.Filled(12, 12, '.');
        for (int r = 0; r < 9; r++) m[r][5] = '#';
        var text = SeededWalkMaps.Text(m);
        var t = Load(text);
        var a = Assets(text);
        var literal = new LiteralWalkMap(a[""], null, null);
        foreach (var (s, e) in new[] { (At(1, 2), At(1, 9)), (At(2, 3), At(3, 7)), (At(8, 4), At(8, 6)), (At(0.4f, 0.4f), At(10.6f, 10.6f)) })
        {
            string path = t.FindPath(s, e);
            Assert.NotEqual("", path);
            Assert.Equal(literal.FindPathText(s.X, s.Z, e.X, e.Z), path);
            var points = Points(path);
            for (int i = 1; i < points.Count; i++) Assert.NotEqual(points[i - 1], points[i]);
        }
    }

    [Fact]
    public void A_straight_searched_run_gives_the_cell_before_the_end_once_then_the_target()
    {
        // Every cell of the corridor is next to a wall, so the line test fails and the search runs; its raw
        // path is two cells (the one before the end and the start), which smooth to those two points.
        var t = Load("---\n########\n........\n########\n");
        Assert.Equal("500,0,100,600,0,100", t.FindPath(At(1, 1), At(1, 6)));
    }

    [Fact]
    public void Smoothing_ignores_areas_so_a_leg_may_cross_another_area()
    {
        var m = SeededWalkMaps.Filled(24, 24, '.');
        for (int r = 4; r < 20; r++)
        for (int c = 10; c < 14; c++)
            m[r][c] = '1';
        var t = Load(SeededWalkMaps.Text(m));
        string text = t.FindPath(At(12, 4), At(12, 19));
        Assert.NotEqual("", text);
        var pts = new List<(float R, float C)> { (12, 4) };
        pts.AddRange(Points(text).Select(p => (p.Item2 / 100f, p.Item1 / 100f)));
        bool crosses = false;
        for (int i = 1; i < pts.Count; i++)
            for (float k = 0; k <= 1; k += 0.02f)
                crosses |= t.GetAreaId(At(pts[i - 1].R + (pts[i].R - pts[i - 1].R) * k, pts[i - 1].C + (pts[i].C - pts[i - 1].C) * k)) == 1;
        Assert.True(crosses, text);
    }

    private static List<(int, int)> Points(string text)
    {
        var v = text.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return Enumerable.Range(0, v.Length / 3).Select(i => (v[3 * i], v[3 * i + 2])).ToList();
    }

    [Fact]
    public void The_finder_list_api_gives_grid_points_and_null_for_no_route()
    {
        var t = Load(Open9);
        var finder = new AStar(t.grid);
        var path = finder.FindPath(-2, -2, 0.5f, 0.25f)!;
        Assert.Equal(new[] { new Vector2(0.5f, 0.25f) }, path);
        Assert.Null(finder.FindPath(0, 0, 0.1f, 0.1f));
        Assert.Null(new AStar().FindPath(0, 0, 1, 1));
    }

    /// <summary>
    /// The fast finder against the plain reference, text for text, on seeded maps: negative offsets, several
    /// areas, obstacle cells over holes (area 0, off-centre points), a closed obstacle, rooms and doors, a walled
    /// pocket whose searches stop at the cap, and query ends off the map and inside walls.
    /// </summary>
    [Fact]
    public void Matches_the_plain_reference_on_thousands_of_seeded_queries()
    {
        var mismatches = new List<string>();
        int queries = 0, capped = 0;

        var open = SeededWalkMaps.Open(48, 64, 40, seed: 11, areas: 3);
        var holes = new List<string>();
        for (int r = 0; r < 48 && holes.Count < 12; r++)
        for (int c = 0; c < 64 && holes.Count < 12; c += 3)
            if (open[r][c] == '#') holes.Add($"{r},{c}");
        for (int r = 10; r < 30; r++) open[r][40] = '#';
        var header = new[] { "obstacle 5 " + string.Join(' ', holes), "obstacle 6 " + string.Join(' ', Enumerable.Range(10, 20).Select(r => $"{r},40")) };
        queries += Compare(SeededWalkMaps.Text(open, -7.35f, -12.5f, header), 1500, seed: 3, mismatches, ref capped, close: 6);

        queries += Compare(SeededWalkMaps.Text(SeededWalkMaps.Rooms(40, 44, 8, seed: 5), 3.2f, -0.75f), 1200, seed: 4, mismatches, ref capped);

        var pocket = SeededWalkMaps.Open(260, 260, 200, seed: 9);
        SeededWalkMaps.WallRing(pocket, 100, 100, 30);
        queries += Compare(SeededWalkMaps.Text(pocket), 300, seed: 8, mismatches, ref capped, pocket: (100, 100, 30));

        Assert.True(queries >= 3000);
        Assert.True(capped > 20, "the pocket's searches should reach the cap");
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches.Take(5)));
    }

    private static int Compare(string text, int count, int seed, List<string> mismatches, ref int capped, int close = -1, (int R, int C, int Size)? pocket = null)
    {
        var assets = Assets(text);
        var t = new MapTerrain();
        t.LoadTerrain(assets[""], assets.GetValueOrDefault(MapTerrain.AREAID_FLG));
        t.LoadObstacle(assets.GetValueOrDefault(MapTerrain.OBSTACLE_FLG));
        var literal = new LiteralWalkMap(assets[""], assets.GetValueOrDefault(MapTerrain.AREAID_FLG), assets.GetValueOrDefault(MapTerrain.OBSTACLE_FLG));
        var g = t.grid!;
        var rnd = new Random(seed);
        float Coord(float offset, int cells) => offset - 4 + (float)rnd.NextDouble() * (cells + 8);
        for (int i = 0; i < count; i++)
        {
            if (close >= 0 && i == count / 2)
            {
                t.ChangeObstacleState(close, false);
                literal.SetObstacle(assets[MapTerrain.OBSTACLE_FLG], close, false);
            }
            float sx = Coord(g.OffsetY, g.gridHeight), sz = Coord(g.OffsetX, g.gridWidth);
            float tx = Coord(g.OffsetY, g.gridHeight), tz = Coord(g.OffsetX, g.gridWidth);
            if (pocket is { } p && i % 4 == 0)
            {
                tx = g.OffsetY + p.C + 2 + (float)rnd.NextDouble() * (p.Size - 4);
                tz = g.OffsetX + p.R + 2 + (float)rnd.NextDouble() * (p.Size - 4);
            }
            else if (i % 3 == 0)
            {
                // Short hops, where most searches end in a route.
                tx = sx + (float)(rnd.NextDouble() * 24 - 12);
                tz = sz + (float)(rnd.NextDouble() * 24 - 12);
            }
            string fast = t.FindPath(new Vector3(sx, 0, sz), new Vector3(tx, 0, tz));
            string plain = literal.FindPathText(sx, sz, tx, tz);
            if (t.astar.LastExpansions >= AStar.COST_MAXVALUE) capped++;
            if (fast != plain) mismatches.Add($"({sx},{sz})->({tx},{tz}): {fast} != {plain}");
        }
        return count;
    }
}
