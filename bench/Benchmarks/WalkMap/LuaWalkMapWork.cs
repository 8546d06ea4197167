using System.Globalization;
using System.Text;

namespace Benchmarks.WalkMap;

/// <summary>
/// The literal path search in Lua (literal_walk_map.lua) over a seeded map, with searched queries and the
/// texts the C# reference gives for them: the script-binding measurement runs it on LuaJIT and on Lua 5.4
/// and checks both VMs' texts against these.
/// </summary>
internal sealed class LuaWalkMapWork
{
    /// <summary>The Lua source, the map and the queries as globals, and <c>pure_astar()</c> answering the texts.</summary>
    public string Chunk { get; }

    /// <summary>The reference's texts, one line per query.</summary>
    public string Expected { get; }

    public int Queries { get; }

    public LuaWalkMapWork(int width = 200, int height = 200, int blocks = 150, int seed = 21, int queries = 80, int distance = 40)
    {
        const float offX = -37.5f, offY = 12.25f;
        var cells = SeededWalkMaps.Open(width, height, blocks, seed);
        var assets = WalkMapTool.AsciiWalkMap.Parse(SeededWalkMaps.Text(cells, offX, offY)).Encode();
        var reference = new LiteralWalkMap(assets[""], assets.GetValueOrDefault(Common.Scene.MapTerrain.AREAID_FLG), null);
        var rnd = new Random(seed);
        var q = new List<float>();
        var texts = new List<string>();
        bool Walkable(float x, float z)
        {
            int r = (int)MathF.Floor(z - offX + 0.5f), c = (int)MathF.Floor(x - offY + 0.5f);
            return r >= 0 && c >= 0 && r < width && c < height && cells[r][c] != '#';
        }
        while (texts.Count < queries)
        {
            int r = rnd.Next(width), c = rnd.Next(height);
            if (cells[r][c] == '#') continue;
            float sx = offY + c + (float)rnd.NextDouble() * 0.8f - 0.4f, sz = offX + r + (float)rnd.NextDouble() * 0.8f - 0.4f;
            float tx = sx + rnd.Next(-distance, distance + 1), tz = sz + rnd.Next(-distance, distance + 1);
            if (!Walkable(tx, tz)) continue;
            string text = reference.FindPathText(sx, sz, tx, tz);
            // Searched routes only: a straight walk answers one point ("x,0,z").
            if (text.Count(ch => ch == ',') < 5) continue;
            q.AddRange([sx, sz, tx, tz]);
            texts.Add(text);
        }
        Queries = texts.Count;
        Expected = string.Join("\n", texts);
        string dir = Path.GetDirectoryName(typeof(LuaWalkMapWork).Assembly.Location)!;
        var sb = new StringBuilder(File.ReadAllText(Path.Combine(dir, "WalkMap", "literal_walk_map.lua")));
        sb.Append("\nWALK = walkmap_new(").Append(width).Append(", ").Append(height).Append(", ")
          .Append((int)MathF.Round(offX * 100)).Append(", ").Append((int)MathF.Round(offY * 100)).Append(", \"");
        foreach (var row in cells) sb.Append(row);
        sb.Append("\")\nQUERIES = {");
        // Each single written as the double it is, so that Lua reads the same value.
        sb.AppendJoin(", ", q.Select(f => ((double)f).ToString("R", CultureInfo.InvariantCulture)));
        sb.Append("}\nfunction pure_astar() return walkmap_texts(WALK, QUERIES) end\n");
        Chunk = sb.ToString();
    }
}
