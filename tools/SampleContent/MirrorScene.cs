using System.Numerics;
using Runtime;

namespace SampleContent;

/// <summary>
/// The scene "sample_mirror": a main camera looking down at a red cube standing on a mirror floor (a `FlatMirror`
/// reflecting the main camera) over a dark base; the floor is a grid of 16 × 16 cells so that texture
/// coordinates computed per vertex follow the view closely. Meshes/sample_mirror_floor.mesh,
/// Materials/sample_mirror.mat (shader "Shader/MirrorReflection", reflection texture slot empty until the mirror fills it)
/// and Materials/sample_red.mat.
/// </summary>
public static class MirrorScene
{
    public const int Cells = 16;

    public static void Write(Writer w)
    {
        w.Text("Meshes/sample_mirror_floor.mesh", MeshJson.Write(Grid()) + "\n");
        w.Text("Materials/sample_red.mat", Writer.Material(0.85f, 0.08f, 0.06f));
        w.Text("Materials/sample_mirror.mat",
            "{\"shader\": \"Shader/MirrorReflection\", \"colors\": {\"_Color\": [0.16,0.17,0.2,1]}, \"floats\": {\"_Reflectivity\": 0.85}, \"textures\": {\"_ReflectionTex\": null}}\n");
        w.Text("Scenes/sample_mirror.scene", """
            {"objects": [
             {"name": "Main Camera", "tag": "MainCamera", "position": [0,3.2,-6.5], "rotation": [24,0,0],
              "components": [{"type": "Camera", "fields": {"_depth": -1, "_clear": "SolidColor", "_background": [0.55,0.7,0.9,1], "_fieldOfView": 55}}]},
             {"name": "Scene", "children": [
              {"name": "Red Cube", "position": [0,1.1,0.5], "rotation": [0,30,0], "scale": [1.2,1.2,1.2],
               "components": [{"type": "MeshRenderer", "fields": {"_mesh": {"asset": "Meshes/sample_prop"}, "_material": {"asset": "Materials/sample_red"}}}]},
              {"name": "Mirror Floor", "position": [0,0,0.5], "scale": [9,1,9],
               "components": [{"type": "MeshRenderer", "fields": {"_mesh": {"asset": "Meshes/sample_mirror_floor"}, "_material": {"asset": "Materials/sample_mirror"}}},
                              {"type": "FlatMirror", "fields": {"m_TextureSize": 512, "mirrorCamera": {"ref": "Main Camera", "component": "Camera"}}}]}
             ]}
            ]}

            """);
    }

    /// <summary>A unit square in the XZ plane centred on the origin, facing up, split into cells.</summary>
    private static Mesh Grid()
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= Cells; z++)
        for (int x = 0; x <= Cells; x++)
        {
            v.Add(new Vector3(x / (float)Cells - 0.5f, 0, z / (float)Cells - 0.5f));
            uv.Add(new Vector2(x / (float)Cells, z / (float)Cells));
            n.Add(Vector3.UnitY);
        }
        for (int z = 0; z < Cells; z++)
        for (int x = 0; x < Cells; x++)
        {
            int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
            t.AddRange([a, c, d, a, d, b]);
        }
        return new Mesh("sample_mirror_floor") { Vertices = v.ToArray(), Uvs = uv.ToArray(), Normals = n.ToArray(), Triangles = t.ToArray() };
    }
}
