using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Common.Scene;
using Runtime;
using WalkMapTool;

namespace Benchmarks.WalkMap;

/// <summary>
/// The whole script-facing <see cref="MapTerrain.FindPath"/> (text included) on seeded maps, by kind of query,
/// against the plain reference finder in the same run; a hash of every text must equal the reference's. Also
/// the load of a 1024 x 1024 map, the straight-walk calls, and downward rays on a 100,000-triangle mesh.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure path-finding
/// </summary>
public static class PathFindingMeasurement
{
    private sealed record Query(float Sx, float Sz, float Tx, float Tz);

    private sealed record Map(string Name, Dictionary<string, byte[]> Assets, MapTerrain Fast, LiteralWalkMap Plain);

    [Measurement("path-finding")]
    public static int Run(string[] args)
    {
        Console.WriteLine($"cores {Environment.ProcessorCount}, {System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}, " +
                          $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, cpu {CpuModel()}");
        var open = MakeMap("open512", SeededWalkMaps.Open(512, 512, 600, seed: 1));
        var rooms = MakeMap("rooms256", SeededWalkMaps.Rooms(256, 256, 16, seed: 2));
        var areas = MakeMap("areas300", SeededWalkMaps.Open(300, 300, 150, seed: 3, areas: 4));
        var pocketCells = SeededWalkMaps.Open(512, 512, 300, seed: 4);
        SeededWalkMaps.WallRing(pocketCells, 200, 200, 40);
        var pocket = MakeMap("pocket512", pocketCells);

        var rnd = new Random(77);
        var kinds = new (string Kind, Map Map, List<Query> Queries)[]
        {
            ("straight-50", open, Straight(open, rnd, 1000, 50)),
            ("same-cell", open, SameCell(open, rnd, 1000)),
            ("search-30", open, Searched(open, rnd, 1000, 30)),
            ("search-120", open, Searched(open, rnd, 600, 120)),
            ("rooms-120", rooms, Searched(rooms, rnd, 600, 120)),
            ("capped", pocket, Capped(pocket, rnd, 300, 200, 40)),
            ("cross-area", areas, CrossArea(areas, rnd, 300)),
            ("unreachable", pocket, Unreachable(pocket, rnd, 300, 200, 40)),
        };

        Console.WriteLine("kind          n     fast p50/p95/p99 us        plain p50/p95/p99 us      speedup(mean)  exp/query  Mexp/s  bytes/query");
        using var fastHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var plainHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        double searchedFast = 0, searchedPlain = 0;
        foreach (var (kind, map, queries) in kinds)
        {
            // Warm-up, then the measured pass.
            foreach (var q in queries.Take(200)) FastText(map, q);
            var fastUs = new double[queries.Count];
            long expansions = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var texts = new string[queries.Count];
            for (int i = 0; i < queries.Count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                texts[i] = FastText(map, queries[i]);
                fastUs[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                expansions += map.Fast.astar.LastExpansions;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var plainUs = new double[queries.Count];
            for (int i = 0; i < queries.Count; i++)
            {
                var q = queries[i];
                long t0 = Stopwatch.GetTimestamp();
                string plain = map.Plain.FindPathText(q.Sx, q.Sz, q.Tx, q.Tz);
                plainUs[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                fastHash.AppendData(Encoding.UTF8.GetBytes(texts[i] + "\n"));
                plainHash.AppendData(Encoding.UTF8.GetBytes(plain + "\n"));
            }
            double fastMean = fastUs.Average(), plainMean = plainUs.Average();
            if (expansions > 0) { searchedFast += fastUs.Sum(); searchedPlain += plainUs.Sum(); }
            double fastTotalS = fastUs.Sum() / 1e6;
            Console.WriteLine($"{kind,-12} {queries.Count,5}  {P(fastUs, 50),8:F1} {P(fastUs, 95),8:F1} {P(fastUs, 99),8:F1}   " +
                              $"{P(plainUs, 50),8:F1} {P(plainUs, 95),8:F1} {P(plainUs, 99),8:F1}   {plainMean / fastMean,8:F1}x   " +
                              $"{expansions / (double)queries.Count,8:F0}  {(fastTotalS > 0 ? expansions / fastTotalS / 1e6 : 0),6:F1}  {bytes / (double)queries.Count,8:F0}");
        }
        bool same = fastHash.GetHashAndReset().AsSpan().SequenceEqual(plainHash.GetHashAndReset());
        Console.WriteLine($"texts hash equal to the plain reference: {same}");
        Console.WriteLine($"searched queries: {searchedPlain / searchedFast:F1}x faster than the plain reference (total time)");

        MeasureLoad();
        MeasureWalks(open);
        MeasureRays();
        return same ? 0 : 1;
    }

    private static Map MakeMap(string name, char[][] cells)
    {
        var assets = AsciiWalkMap.Parse(SeededWalkMaps.Text(cells, -37.5f, 12.25f)).Encode();
        var fast = new MapTerrain();
        fast.LoadTerrain(assets[""], assets.GetValueOrDefault(MapTerrain.AREAID_FLG));
        return new Map(name, assets, fast, new LiteralWalkMap(assets[""], assets.GetValueOrDefault(MapTerrain.AREAID_FLG), null));
    }

    private static string FastText(Map map, Query q) => map.Fast.FindPath(new Vector3(q.Sx, 0, q.Sz), new Vector3(q.Tx, 0, q.Tz));

    private static double P(double[] values, int p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p / 100.0))];
    }

    // World position of a random walkable cell's area (x, z), jittered inside the cell.
    private static (float X, float Z) RandomWalkable(Map map, Random rnd, Func<int, int, bool>? where = null)
    {
        var g = map.Fast.grid!;
        while (true)
        {
            int r = rnd.Next(g.gridWidth), c = rnd.Next(g.gridHeight);
            if (!g._IsWalkable(r, c) || (where != null && !where(r, c))) continue;
            return (g.OffsetY + c + (float)rnd.NextDouble() * 0.8f - 0.4f, g.OffsetX + r + (float)rnd.NextDouble() * 0.8f - 0.4f);
        }
    }

    private static bool Walkable(Map map, float x, float z) => map.Fast.IsWalkable(new Vector3(x, 0, z));

    private static List<Query> Straight(Map map, Random rnd, int n, float length)
    {
        var list = new List<Query>();
        var g = map.Fast.grid!;
        while (list.Count < n)
        {
            var (x, z) = RandomWalkable(map, rnd);
            double a = rnd.NextDouble() * Math.PI * 2;
            float tx = x + (float)(Math.Sin(a) * length), tz = z + (float)(Math.Cos(a) * length);
            if (Walkable(map, tx, tz) && !g.isBalkPath(z, x, tz, tx, map.Fast.GetAreaId(new Vector3(x, 0, z)))) list.Add(new Query(x, z, tx, tz));
        }
        return list;
    }

    private static List<Query> SameCell(Map map, Random rnd, int n) =>
        Enumerable.Range(0, n).Select(_ =>
        {
            var (x, z) = RandomWalkable(map, rnd);
            return new Query(x, z, x + 0.05f, z - 0.05f);
        }).ToList();

    // Walkable ends within the distance whose straight line is blocked, so each query searches and finds a route.
    private static List<Query> Searched(Map map, Random rnd, int n, int distance)
    {
        var list = new List<Query>();
        var g = map.Fast.grid!;
        while (list.Count < n)
        {
            var (x, z) = RandomWalkable(map, rnd);
            float tx = x + rnd.Next(-distance, distance + 1), tz = z + rnd.Next(-distance, distance + 1);
            if (!Walkable(map, tx, tz) || !g.isBalkPath(z, x, tz, tx, map.Fast.GetAreaId(new Vector3(x, 0, z)))) continue;
            var q = new Query(x, z, tx, tz);
            if (FastText(map, q) != "" && map.Fast.astar.LastExpansions is > 0 and < AStar.COST_MAXVALUE) list.Add(q);
        }
        return list;
    }

    private static bool InPocket(int r, int c, int at, int size) => r > at && r < at + size - 1 && c > at && c < at + size - 1;

    private static List<Query> Capped(Map map, Random rnd, int n, int at, int size) =>
        Enumerable.Range(0, n).Select(_ =>
        {
            var s = RandomWalkable(map, rnd, (r, c) => !InPocket(r, c, at - 1, size + 2));
            var t = RandomWalkable(map, rnd, (r, c) => InPocket(r, c, at, size));
            return new Query(s.X, s.Z, t.X, t.Z);
        }).ToList();

    private static List<Query> Unreachable(Map map, Random rnd, int n, int at, int size) =>
        Enumerable.Range(0, n).Select(_ =>
        {
            var s = RandomWalkable(map, rnd, (r, c) => InPocket(r, c, at, size));
            var t = RandomWalkable(map, rnd, (r, c) => !InPocket(r, c, at - 1, size + 2));
            return new Query(s.X, s.Z, t.X, t.Z);
        }).ToList();

    private static List<Query> CrossArea(Map map, Random rnd, int n)
    {
        var list = new List<Query>();
        while (list.Count < n)
        {
            var s = RandomWalkable(map, rnd);
            var t = RandomWalkable(map, rnd);
            if (map.Fast.GetAreaId(new Vector3(s.X, 0, s.Z)) != map.Fast.GetAreaId(new Vector3(t.X, 0, t.Z))) list.Add(new Query(s.X, s.Z, t.X, t.Z));
        }
        return list;
    }

    private static void MeasureLoad()
    {
        var assets = AsciiWalkMap.Parse(SeededWalkMaps.Text(SeededWalkMaps.Open(1024, 1024, 2400, seed: 5, areas: 4))).Encode();
        var times = new List<double>();
        var retained = new List<double>();
        var holder = new MapTerrain?[1];
        for (int i = 0; i < 5; i++)
        {
            holder[0] = null;
            long before = GC.GetTotalMemory(true);
            times.Add(LoadInto(holder, assets));
            retained.Add((GC.GetTotalMemory(true) - before) / 1048576.0);
        }
        Console.WriteLine($"InitTerrain 1024x1024: {times.Order().ElementAt(2):F1} ms median of 5, {retained.Order().ElementAt(2):F1} MB retained " +
                          $"(bitmap {assets[""].Length / 1024} KB, areas {assets[MapTerrain.AREAID_FLG].Length / 1024} KB)");
        GC.KeepAlive(holder);
    }

    // Apart, so no local of the caller keeps an earlier map alive across the memory readings.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double LoadInto(MapTerrain?[] holder, Dictionary<string, byte[]> assets)
    {
        var sw = Stopwatch.StartNew();
        var t = new MapTerrain();
        t.LoadTerrain(assets[""], assets[MapTerrain.AREAID_FLG]);
        double ms = sw.Elapsed.TotalMilliseconds;
        holder[0] = t;
        return ms;
    }

    private static void MeasureWalks(Map map)
    {
        var rnd = new Random(9);
        var pts = Enumerable.Range(0, 10_000).Select(_ => RandomWalkable(map, rnd)).Select(p => new Vector3(p.X, 0, p.Z)).ToArray();
        var t = map.Fast;
        var sw = Stopwatch.StartNew();
        int walkable = 0;
        for (int i = 0; i < pts.Length; i++) if (t.IsPathWalkable(pts[i], i * 0.37f, 30)) walkable++;
        double a = sw.Elapsed.TotalMicroseconds / pts.Length;
        sw.Restart();
        float sum = 0;
        for (int i = 0; i < pts.Length; i++) sum += t.grid!.GetWalkPoint(pts[i], i * 13 % 360, 25).X;
        double b = sw.Elapsed.TotalMicroseconds / pts.Length;
        Console.WriteLine($"IsPathWalkable (30 units): {a:F2} us/call; GetWalkPoint (25 units, no ground): {b:F2} us/call ({walkable}, {sum:F0})");
    }

    private static void MeasureRays()
    {
        World.StartFresh();
        int n = 224; // 2 x 224 x 224 = 100,352 triangles
        var rnd = new Random(6);
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        for (int x = 0; x <= n; x++) verts[z * (n + 1) + x] = new Vector3(x, (float)rnd.NextDouble(), z);
        var tris = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            int a = z * (n + 1) + x;
            tris[k++] = a; tris[k++] = a + 1; tris[k++] = a + n + 2;
            tris[k++] = a; tris[k++] = a + n + 2; tris[k++] = a + n + 1;
        }
        var obj = new SceneObject("ground") { Position = new Vector3(-50, 0, -50) };
        var col = obj.AddComponent<MeshCollider>();
        col.Mesh = new Mesh { Vertices = verts, Triangles = tris };
        var origins = Enumerable.Range(0, 2000).Select(_ => new Vector3((float)rnd.NextDouble() * n - 50, 100, (float)rnd.NextDouble() * n - 50)).ToArray();
        col.Raycast(origins[0], -Vector3.UnitY, 1000, out _, out _); // builds the tree
        var sw = Stopwatch.StartNew();
        int hits = 0;
        foreach (var o in origins) if (col.Raycast(o, -Vector3.UnitY, 1000, out _, out _)) hits++;
        double tree = sw.Elapsed.TotalMicroseconds / origins.Length;
        var m = obj.WorldMatrix;
        sw.Restart();
        int plainHits = 0;
        foreach (var o in origins.Take(100)) if (EveryTriangle(verts, tris, m, o, -Vector3.UnitY)) plainHits++;
        double plain = sw.Elapsed.TotalMicroseconds / 100;
        Console.WriteLine($"downward rays, {tris.Length / 3} triangles: tree {tree:F2} us/ray, every triangle {plain:F0} us/ray, {plain / tree:F0}x ({hits}/{origins.Length} hits)");
    }

    // The plain way: every triangle moved into world space and tested.
    private static bool EveryTriangle(Vector3[] v, int[] t, Matrix4x4 m, Vector3 o, Vector3 d)
    {
        bool hit = false;
        float best = float.PositiveInfinity;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], m);
            var e1 = Vector3.Transform(v[t[i + 1]], m) - a;
            var e2 = Vector3.Transform(v[t[i + 2]], m) - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            if (w < 0 || u + w > 1) continue;
            float dist = Vector3.Dot(e2, q) * inv;
            if (dist >= 0 && dist < best) { best = dist; hit = true; }
        }
        return hit;
    }

    private static string CpuModel()
    {
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line?.Split(':', 2)[1].Trim() ?? "unknown";
        }
        catch (IOException) { return "unknown"; }
    }
}
