using System.Globalization;
using Common.Scene;

namespace WalkMapTool;

/// <summary>
/// Walk-map assets from text maps, and a look inside them:
///   encode MAP.txt OUTDIR [NAME]   writes NAME, NAME_areaid, NAME_obstacle, NAME_safety (those that apply)
///   build SRCDIR OUTDIR            encodes every SRCDIR/*.txt, rewriting only assets whose bytes changed
///   info BITMAP [AREAID]           the header, cell counts and whether the walk map loads
///   path DIR NAME QUERIES          FindPath texts for lines "sx sz tx tz" (world x and z); "open ID" / "close ID" switch obstacles
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "encode" when args.Length is 3 or 4 => Encode(args[1], args[2], args.Length == 4 ? args[3] : Path.GetFileNameWithoutExtension(args[1]), Console.Out),
                "build" when args.Length == 3 => Build(args[1], args[2], Console.Out),
                "info" when args.Length is 2 or 3 => Info(File.ReadAllBytes(args[1]), args.Length == 3 ? File.ReadAllBytes(args[2]) : null, Console.Out),
                "path" when args.Length == 4 => Paths(args[1], args[2], File.ReadAllLines(args[3]), Console.Out),
                _ => Usage(),
            };
        }
        catch (Exception ex) when (ex is IOException or FormatException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("walk map tool: " + ex.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: encode MAP.txt OUTDIR [NAME] | build SRCDIR OUTDIR | info BITMAP [AREAID] | path DIR NAME QUERIES");
        return 2;
    }

    public static int Encode(string mapFile, string outDir, string name, TextWriter log)
    {
        var map = AsciiWalkMap.Parse(File.ReadAllText(mapFile));
        Directory.CreateDirectory(outDir);
        foreach (var (suffix, bytes) in map.Encode())
        {
            string target = Path.Combine(outDir, name + suffix);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(target, bytes);
            log.WriteLine("wrote " + target);
        }
        return 0;
    }

    public static int Build(string srcDir, string outDir, TextWriter log)
    {
        if (!Directory.Exists(srcDir)) return 0;
        foreach (var file in Directory.GetFiles(srcDir, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
            Encode(file, outDir, Path.GetFileNameWithoutExtension(file), log);
        return 0;
    }

    public static int Info(byte[] bitmap, byte[]? areas, TextWriter log)
    {
        if (bitmap.Length >= 16)
        {
            int w = BitConverter.ToInt32(bitmap, 0), h = BitConverter.ToInt32(bitmap, 4);
            log.WriteLine(string.Format(CultureInfo.InvariantCulture, "rows {0} columns {1} offsetX {2} offsetY {3} bytes {4}",
                w, h, BitConverter.ToInt32(bitmap, 8) / 100f, BitConverter.ToInt32(bitmap, 12) / 100f, bitmap.Length));
        }
        try
        {
            var terrain = new MapTerrain();
            terrain.LoadTerrain(bitmap, areas);
            var grid = terrain.grid!;
            int cells = 0;
            var byArea = new SortedDictionary<int, int>();
            for (int col = 0; col < grid.gridHeight; col++)
            for (int row = 0; row < grid.gridWidth; row++)
            {
                var n = grid.getNodeBy(row, col);
                if (n == null) continue;
                cells++;
                byArea[n.areaid] = byArea.GetValueOrDefault(n.areaid) + 1;
            }
            log.WriteLine("cells " + cells.ToString(CultureInfo.InvariantCulture));
            foreach (var (a, n) in byArea) log.WriteLine(string.Format(CultureInfo.InvariantCulture, "area {0}: {1} cells", a, n));
            return 0;
        }
        catch (InvalidDataException ex)
        {
            log.WriteLine("load error: " + ex.Message);
            return 1;
        }
    }

    public static int Paths(string dir, string name, IEnumerable<string> queries, TextWriter log)
    {
        byte[]? Read(string suffix) => File.Exists(Path.Combine(dir, name + suffix)) ? File.ReadAllBytes(Path.Combine(dir, name + suffix)) : null;
        var terrain = new MapTerrain();
        terrain.LoadTerrain(Read(""), Read(MapTerrain.AREAID_FLG));
        terrain.LoadObstacle(Read(MapTerrain.OBSTACLE_FLG));
        foreach (var raw in queries)
        {
            var f = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0 || f[0].StartsWith(';')) continue;
            if (f.Length == 2 && (f[0] == "open" || f[0] == "close"))
            {
                terrain.ChangeObstacleState(int.Parse(f[1], CultureInfo.InvariantCulture), f[0] == "open");
                continue;
            }
            if (f.Length != 4) throw new FormatException($"query \"{raw}\" is not \"sx sz tx tz\"");
            var v = f.Select(x => float.Parse(x, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            log.WriteLine(terrain.FindPath(new System.Numerics.Vector3(v[0], 0, v[1]), new System.Numerics.Vector3(v[2], 0, v[3])));
        }
        return 0;
    }
}
