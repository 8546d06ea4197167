using System.Numerics;
using System.Text;

namespace SampleContent;

/// <summary>
/// The scenes: "Loading" (one empty root), and the map "sample_map": a main camera and the root "Scene" with the
/// town built over the walk map of the same name (grass tiles, stone walls, wooden houses and gate), every one
/// a static box mesh; the group bundle "Scenes/sample_com/sample_com" of the "sample_*" scenes; plus the light
/// template "Prefabs/Others/Directional_light".
/// </summary>
public static class Map
{
    public static void Write(Writer w)
    {
        w.Text("Scenes/Loading.scene", "{\"objects\": [{\"name\": \"Loading\"}]}\n");
        // The group bundle of the "sample_*" scenes, which a switch with bundles loads before the scene's own.
        w.Text("Scenes/sample_com/sample_com.txt", "group of the sample scenes\n");
        w.Text("Prefabs/Others/Directional_light.template",
            "{\"name\": \"Directional_light\", \"rotation\": [50,-30,0], \"components\": [{\"type\": \"Light\"}]}\n");
        w.Text("Meshes/sample_prop.mesh", Runtime.MeshJson.Write(Runtime.Mesh.Box(Vector3.One, name: "sample_prop")) + "\n");
        w.Text("Materials/sample_stone.mat", Writer.Material(0.62f, 0.62f, 0.66f));
        w.Text("Materials/sample_wood.mat", Writer.Material(0.6f, 0.38f, 0.18f));
        w.Text("Materials/sample_ground.mat", Writer.Material(0.3f, 0.55f, 0.25f));

        w.Text("Materials/sample_grass.mat", Writer.Material(0.38f, 0.62f, 0.3f));
        var props = TownProps(File.ReadAllLines(Path.Combine(w.Root, "Terrains", "sample_map.txt")));
        var sb = new StringBuilder("{\"objects\": [\n");
        sb.Append(" {\"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0,20,-30], \"rotation\": [38,0,0],\n");
        sb.Append("  \"components\": [{\"type\": \"Camera\", \"fields\": {\"_depth\": -1, \"_clear\": \"SolidColor\", \"_background\": [0.55,0.7,0.9,1], \"_fieldOfView\": 55}}, {\"type\": \"AudioListener\"}]},\n");
        sb.Append(" {\"name\": \"Scene\", \"children\": [\n  ");
        sb.Append(string.Join(",\n  ", props));
        sb.Append("\n ]}\n]}\n");
        w.Text("Scenes/sample_map.scene", sb.ToString());
    }

    /// <summary>
    /// The town over the walk map "sample_map" (read from its text map, so the two always agree): a checker of
    /// grass tiles of 2 x 2 cells under the whole map, a stone wall box on every cell that is no cell of the
    /// map, wooden houses where a blocked square stands inside an area, and a low wooden gate over the
    /// obstacle's cells. Cells are one unit, centred on whole coordinates from the map's offset.
    /// </summary>
    private static List<string> TownProps(string[] text)
    {
        int sep = Array.IndexOf(text, "---");
        var offset = text.First(l => l.StartsWith("offset ")).Split(' ');
        float z0 = float.Parse(offset[1], System.Globalization.CultureInfo.InvariantCulture);
        float x0 = float.Parse(offset[2], System.Globalization.CultureInfo.InvariantCulture);
        var gate = new HashSet<(int, int)>();
        foreach (var line in text.Where(l => l.StartsWith("obstacle ")))
            foreach (var cell in line.Split(' ').Skip(2))
            {
                var rc = cell.Split(',');
                gate.Add((int.Parse(rc[0]), int.Parse(rc[1])));
            }
        string[] rows = text[(sep + 1)..].Where(l => l.Length > 0).ToArray();
        int width = rows.Max(r => r.Length);
        var props = new List<string>();
        int n = 0;
        for (int row = 0; row < rows.Length; row += 2)
        for (int col = 0; col < width; col += 2)
        {
            var centre = new Vector3(x0 + col + 0.5f, -0.25f, z0 + row + 0.5f);
            string mat = ((row + col) / 2 % 2 == 0) ? "sample_ground" : "sample_grass";
            props.Add(Prop($"Tile_{n++:000}", centre, new(2, 0.5f, 2), mat));
        }
        n = 0;
        for (int row = 0; row < rows.Length; row++)
        for (int col = 0; col < width; col++)
        {
            if (col < rows[row].Length && rows[row][col] != '#') continue;
            bool edge = row == 0 || col == 0 || row == rows.Length - 1 || col == width - 1;
            bool house = !edge && !gate.Contains((row, col)) && col != 15;
            float h = gate.Contains((row, col)) ? 0.6f : house ? 2.5f : 1.5f;
            string mat = gate.Contains((row, col)) || house ? "sample_wood" : "sample_stone";
            string name = gate.Contains((row, col)) ? "Gate" : house ? "House" : "Wall";
            props.Add(Prop($"{name}_{n++:000}", new(x0 + col, h / 2, z0 + row), new(1, h, 1), mat));
        }
        return props;
    }

    private static string Prop(string name, Vector3 pos, Vector3 scale, string material) =>
        $"{{\"name\": \"{name}\", \"position\": {Writer.V(pos)}, \"scale\": {Writer.V(scale)}, \"components\": [{{\"type\": \"MeshRenderer\", \"fields\": " +
        $"{{\"_mesh\": {{\"asset\": \"Meshes/sample_prop\"}}, \"_material\": {{\"asset\": \"Materials/{material}\"}}}}}}]}}";
}
