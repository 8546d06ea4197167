using System.Globalization;
using System.Text;

namespace Benchmarks.WalkMap;

/// <summary>
/// Text walk maps (docs/walk-maps.md) made from a seed, so the benchmark and the reference comparison see the
/// same maps on every machine. Rows are row 0 first; '.' or a digit is a walkable cell of that area, '#' none.
/// </summary>
public static class SeededWalkMaps
{
    /// <summary>Open ground with random blocks of 2 to 13 cells; with areas > 1 the columns are cut into that many bands.</summary>
    public static char[][] Open(int width, int height, int blocks, int seed, int areas = 1)
    {
        var rnd = new Random(seed);
        var m = Filled(width, height, '.');
        for (int b = 0; b < blocks; b++)
        {
            int h = rnd.Next(2, 14), w = rnd.Next(2, 14);
            int r0 = rnd.Next(0, width), c0 = rnd.Next(0, height);
            for (int r = r0; r < Math.Min(width, r0 + h); r++)
            for (int c = c0; c < Math.Min(height, c0 + w); c++)
                m[r][c] = '#';
        }
        if (areas > 1)
            for (int r = 0; r < width; r++)
            for (int c = 0; c < height; c++)
                if (m[r][c] != '#') m[r][c] = (char)('0' + Math.Min(areas - 1, c * areas / height));
        return m;
    }

    /// <summary>Rooms of <paramref name="room"/> cells behind one-cell walls, each wall with a two-cell door at a random place.</summary>
    public static char[][] Rooms(int width, int height, int room, int seed)
    {
        var rnd = new Random(seed);
        var m = Filled(width, height, '.');
        for (int r = room; r < width; r += room + 1)
            for (int c = 0; c < height; c++) m[r][c] = '#';
        for (int c = room; c < height; c += room + 1)
            for (int r = 0; r < width; r++) m[r][c] = '#';
        for (int r = room; r < width; r += room + 1)
            for (int c0 = 0; c0 < height; c0 += room + 1)
            {
                int d = c0 + rnd.Next(0, Math.Max(1, Math.Min(room, height - c0) - 1));
                for (int c = d; c < Math.Min(height, d + 2); c++) m[r][c] = '.';
            }
        for (int c = room; c < height; c += room + 1)
            for (int r0 = 0; r0 < width; r0 += room + 1)
            {
                int d = r0 + rnd.Next(0, Math.Max(1, Math.Min(room, width - r0) - 1));
                for (int r = d; r < Math.Min(width, d + 2); r++) m[r][c] = '.';
            }
        return m;
    }

    /// <summary>Draws a closed wall ring: the cells inside it can only be reached from inside.</summary>
    public static void WallRing(char[][] m, int r0, int c0, int size)
    {
        for (int i = 0; i < size; i++)
        {
            m[r0][c0 + i] = m[r0 + size - 1][c0 + i] = '#';
            m[r0 + i][c0] = m[r0 + i][c0 + size - 1] = '#';
        }
        for (int r = r0 + 1; r < r0 + size - 1; r++)
        for (int c = c0 + 1; c < c0 + size - 1; c++)
            if (m[r][c] == '#') m[r][c] = '.';
    }

    public static char[][] Filled(int width, int height, char c) =>
        Enumerable.Range(0, width).Select(_ => Enumerable.Repeat(c, height).ToArray()).ToArray();

    /// <summary>The text map: header lines, "---", then the rows.</summary>
    public static string Text(char[][] m, float offsetX = 0, float offsetY = 0, IEnumerable<string>? header = null)
    {
        var sb = new StringBuilder();
        sb.Append("offset ").Append(offsetX.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(offsetY.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var h in header ?? []) sb.Append(h).Append('\n');
        sb.Append("---\n");
        foreach (var row in m) sb.Append(row).Append('\n');
        return sb.ToString();
    }
}
