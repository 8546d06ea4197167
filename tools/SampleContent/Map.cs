using System.Numerics;
using System.Text;

namespace SampleContent;

/// <summary>
/// The scenes: "Loading" (one empty root), and the map "sample_map": a main camera and the root "Scene" with a
/// ground slab and 16 × 15 props of two materials (stone and wood) on the map's 64 × 64 area, every one a
/// static box mesh; the group bundle "Scenes/sample_com/sample_com" of the "sample_*" scenes; plus the light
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

        var props = new List<string>();
        props.Add(Prop("Ground", new(32, -0.25f, 32), new(64, 0.5f, 64), "sample_ground"));
        int n = 0;
        for (int row = 0; row < 15; row++)
        for (int col = 0; col < 16; col++)
        {
            // A fixed pattern of heights and two materials in a checker of pairs.
            float h = 0.5f + ((row * 7 + col * 13) % 5) * 0.5f;
            string mat = ((row / 2 + col / 2) % 2 == 0) ? "sample_stone" : "sample_wood";
            var pos = new Vector3(2 + col * 4, h / 2, 2 + row * 4.2f);
            props.Add(Prop($"Prop_{n++:000}", pos, new(1.6f, h, 1.6f), mat));
        }
        var sb = new StringBuilder("{\"objects\": [\n");
        sb.Append(" {\"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [32,26,-14], \"rotation\": [38,0,0],\n");
        sb.Append("  \"components\": [{\"type\": \"Camera\", \"fields\": {\"_depth\": -1, \"_clear\": \"SolidColor\", \"_background\": [0.55,0.7,0.9,1], \"_fieldOfView\": 55}}, {\"type\": \"AudioListener\"}]},\n");
        sb.Append(" {\"name\": \"Scene\", \"children\": [\n  ");
        sb.Append(string.Join(",\n  ", props));
        sb.Append("\n ]}\n]}\n");
        w.Text("Scenes/sample_map.scene", sb.ToString());
    }

    private static string Prop(string name, Vector3 pos, Vector3 scale, string material) =>
        $"{{\"name\": \"{name}\", \"position\": {Writer.V(pos)}, \"scale\": {Writer.V(scale)}, \"components\": [{{\"type\": \"MeshRenderer\", \"fields\": " +
        $"{{\"_mesh\": {{\"asset\": \"Meshes/sample_prop\"}}, \"_material\": {{\"asset\": \"Materials/{material}\"}}}}}}]}}";
}
