using System.Buffers.Binary;
using System.Globalization;

namespace WalkMapTool;

/// <summary>
/// A walk map written as text (docs/walk-maps.md): header lines ("offset", "obstacle", "safety", ';' comments),
/// a line "---", then one line per row, row 0 first, one character per column: '.' a walkable cell of area 0,
/// a digit a walkable cell of that area, '#' no cell. Short rows are padded with '#'.
/// </summary>
public sealed class AsciiWalkMap
{
    public readonly record struct Obstacle(int Id, IReadOnlyList<(int Row, int Col)> Cells);

    public readonly record struct Safety(int X, int Y, int Z, int Radius, int MinX, int MinZ, int MaxX, int MaxZ);

    public int OffsetX100 { get; init; }
    public int OffsetY100 { get; init; }
    public required string[] Rows { get; init; }
    public List<Obstacle> Obstacles { get; init; } = new();
    public Safety? SafetyArea { get; init; }

    public int Width => Rows.Length;
    public int Height => Rows.Length == 0 ? 0 : Rows.Max(r => r.Length);

    /// <summary>The character of a cell ('#' past a short row).</summary>
    public char At(int row, int col) => col < Rows[row].Length ? Rows[row][col] : '#';

    public static AsciiWalkMap Parse(string text)
    {
        var lines = text.Replace("\r", "").Split('\n');
        int offX = 0, offY = 0;
        var obstacles = new List<Obstacle>();
        Safety? safety = null;
        int i = 0;
        for (; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line == "---") { i++; break; }
            if (line.Length == 0 || line.StartsWith(';')) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (f[0])
            {
                case "offset" when f.Length == 3:
                    offX = Hundredths(f[1], i);
                    offY = Hundredths(f[2], i);
                    break;
                case "obstacle" when f.Length >= 2:
                    var cells = f.Skip(2).Select(c => c.Split(',')).Select(p => p.Length == 2
                        ? (Int(p[0], i), Int(p[1], i))
                        : throw new FormatException($"line {i + 1}: obstacle cells are row,col")).ToList();
                    obstacles.Add(new Obstacle(Int(f[1], i), cells));
                    break;
                case "safety" when f.Length == 9:
                    var v = f.Skip(1).Select(x => Int(x, i)).ToArray();
                    safety = new Safety(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]);
                    break;
                default:
                    throw new FormatException($"line {i + 1}: unknown header line \"{line}\"");
            }
        }
        var rows = new List<string>();
        for (; i < lines.Length; i++)
        {
            string row = lines[i].TrimEnd();
            foreach (char c in row)
                if (c != '.' && c != '#' && !char.IsAsciiDigit(c)) throw new FormatException($"line {i + 1}: cell '{c}' is not '.', '#' or a digit");
            rows.Add(row);
        }
        while (rows.Count > 0 && rows[^1].Length == 0) rows.RemoveAt(rows.Count - 1);
        if (rows.Count == 0) throw new FormatException("the map has no rows (they follow a line \"---\")");
        return new AsciiWalkMap { OffsetX100 = offX, OffsetY100 = offY, Rows = rows.ToArray(), Obstacles = obstacles, SafetyArea = safety };
    }

    private static int Int(string s, int line) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException($"line {line + 1}: \"{s}\" is not a whole number");

    private static int Hundredths(string s, int line) =>
        decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal v) && Math.Abs(v) < 20_000_000m
            ? (int)Math.Round(v * 100m, MidpointRounding.AwayFromZero)
            : throw new FormatException($"line {line + 1}: \"{s}\" is not an offset");

    /// <summary>The assets by name suffix: "" (bitmap), "_areaid" (when an area is not 0), "_obstacle" and "_safety" (when given).</summary>
    public Dictionary<string, byte[]> Encode()
    {
        int w = Width, h = Height;
        var assets = new Dictionary<string, byte[]>();
        var bitmap = new byte[16 + (int)(((long)w * h + 7) / 8)];
        BinaryPrimitives.WriteInt32LittleEndian(bitmap.AsSpan(0), w);
        BinaryPrimitives.WriteInt32LittleEndian(bitmap.AsSpan(4), h);
        BinaryPrimitives.WriteInt32LittleEndian(bitmap.AsSpan(8), OffsetX100);
        BinaryPrimitives.WriteInt32LittleEndian(bitmap.AsSpan(12), OffsetY100);
        for (int col = 0; col < h; col++)
        for (int row = 0; row < w; row++)
        {
            if (At(row, col) == '#') continue;
            long d = (long)col * w + row;
            bitmap[16 + (int)(d >> 3)] |= (byte)(1 << (int)(d & 7));
        }
        assets[""] = bitmap;

        var areas = new List<byte>();
        bool anyArea = false;
        for (int row = 0; row < w; row++)
        for (int col = 0; col < h; col++)
        {
            char c = At(row, col);
            if (c == '#') continue;
            short a = (short)(c == '.' ? 0 : c - '0');
            anyArea |= a != 0;
            areas.Add((byte)(a & 0xFF));
            areas.Add((byte)(a >> 8));
        }
        if (anyArea) assets[Common.Scene.MapTerrain.AREAID_FLG] = areas.ToArray();

        if (Obstacles.Count > 0)
        {
            var ms = new MemoryStream();
            var bw = new BinaryWriter(ms);
            foreach (var o in Obstacles)
            {
                bw.Write(o.Id);
                bw.Write(o.Cells.Count);
                foreach (var (r, c) in o.Cells) { bw.Write(r); bw.Write(c); }
            }
            assets[Common.Scene.MapTerrain.OBSTACLE_FLG] = ms.ToArray();
        }

        if (SafetyArea is { } s)
        {
            long nx = Math.Max(0, (long)s.MaxX - s.MinX), nz = Math.Max(0, (long)s.MaxZ - s.MinZ);
            var data = new byte[32 + nx * nz];
            int[] head = { s.X, s.Y, s.Z, s.Radius, s.MinX, s.MinZ, s.MaxX, s.MaxZ };
            for (int k = 0; k < 8; k++) BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4 * k), head[k]);
            Array.Fill(data, (byte)1, 32, (int)(nx * nz));
            assets[Common.Scene.MapTerrain.SAFETYAREA_FLG] = data;
        }
        return assets;
    }
}
