using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Runtime;

/// <summary>
/// The JSON form of a mesh asset (".mesh"): flat number arrays.
/// <code>{ "vertices": [x,y,z, ...], "normals": [...], "uvs": [u,v, ...], "colors": [r,g,b,a, ...] (bytes),
///   "subMeshes": [[i, ...], ...], "boneWeights": [b0,b1,b2,b3,w0,w1,w2,w3, ...] (8 per vertex),
///   "bindPoses": [m11..m44 row by row, ...] (16 per bone) }</code>
/// Arrays whose length does not fit the vertex count, and indices out of range, make the mesh unreadable.
/// </summary>
public static class MeshJson
{
    public static Mesh? Read(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
            var r = doc.RootElement;
            var v = Floats(r, "vertices");
            if (v.Length % 3 != 0) throw new FormatException("vertices: not a multiple of 3");
            int n = v.Length / 3;
            var mesh = new Mesh(name) { Vertices = Vec3(v) };
            var normals = Floats(r, "normals");
            if (normals.Length > 0) mesh.Normals = normals.Length == v.Length ? Vec3(normals) : throw new FormatException("normals: wrong length");
            var uvs = Floats(r, "uvs");
            if (uvs.Length > 0)
            {
                if (uvs.Length != n * 2) throw new FormatException("uvs: wrong length");
                mesh.Uvs = Enumerable.Range(0, n).Select(i => new Vector2(uvs[i * 2], uvs[i * 2 + 1])).ToArray();
            }
            var colors = Floats(r, "colors");
            if (colors.Length > 0)
            {
                if (colors.Length != n * 4) throw new FormatException("colors: wrong length");
                mesh.Colors = Enumerable.Range(0, n).Select(i => new Color32((byte)colors[i * 4], (byte)colors[i * 4 + 1], (byte)colors[i * 4 + 2], (byte)colors[i * 4 + 3])).ToArray();
            }
            var bw = Floats(r, "boneWeights");
            if (bw.Length > 0)
            {
                if (bw.Length != n * 8) throw new FormatException("boneWeights: wrong length");
                mesh.BoneWeights = Enumerable.Range(0, n).Select(i => new BoneWeight((int)bw[i * 8], (int)bw[i * 8 + 1], (int)bw[i * 8 + 2], (int)bw[i * 8 + 3],
                    bw[i * 8 + 4], bw[i * 8 + 5], bw[i * 8 + 6], bw[i * 8 + 7])).ToArray();
            }
            var bp = Floats(r, "bindPoses");
            if (bp.Length % 16 != 0) throw new FormatException("bindPoses: not a multiple of 16");
            mesh.BindPoses = Enumerable.Range(0, bp.Length / 16).Select(i => new Matrix4x4(
                bp[i * 16], bp[i * 16 + 1], bp[i * 16 + 2], bp[i * 16 + 3], bp[i * 16 + 4], bp[i * 16 + 5], bp[i * 16 + 6], bp[i * 16 + 7],
                bp[i * 16 + 8], bp[i * 16 + 9], bp[i * 16 + 10], bp[i * 16 + 11], bp[i * 16 + 12], bp[i * 16 + 13], bp[i * 16 + 14], bp[i * 16 + 15])).ToArray();
            if (r.TryGetProperty("subMeshes", out var subs) && subs.ValueKind == JsonValueKind.Array)
            {
                int s = 0;
                foreach (var sm in subs.EnumerateArray())
                {
                    var idx = sm.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                    if (idx.Length % 3 != 0 || idx.Any(i => (uint)i >= (uint)n)) throw new FormatException("subMeshes: bad index list");
                    mesh.SetTriangles(idx, s++);
                }
            }
            return mesh;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Warning($"mesh '{name}' unreadable: {ex.Message}");
            return null;
        }
    }

    public static string Write(Mesh m)
    {
        var sb = new StringBuilder("{");
        void Arr(string key, IEnumerable<float> values, bool comma = true)
        {
            sb.Append('"').Append(key).Append("\":[");
            sb.Append(string.Join(",", values.Select(x => x.ToString("R", CultureInfo.InvariantCulture))));
            sb.Append(']');
            if (comma) sb.Append(',');
        }
        Arr("vertices", m.Vertices.SelectMany(p => new[] { p.X, p.Y, p.Z }));
        Arr("normals", m.Normals.SelectMany(p => new[] { p.X, p.Y, p.Z }));
        Arr("uvs", m.Uvs.SelectMany(p => new[] { p.X, p.Y }));
        Arr("colors", m.Colors.SelectMany(c => new float[] { c.R, c.G, c.B, c.A }));
        Arr("boneWeights", m.BoneWeights.SelectMany(w => new[] { w.Bone0, w.Bone1, w.Bone2, w.Bone3, w.Weight0, w.Weight1, w.Weight2, w.Weight3 }));
        Arr("bindPoses", m.BindPoses.SelectMany(b => new[] { b.M11, b.M12, b.M13, b.M14, b.M21, b.M22, b.M23, b.M24, b.M31, b.M32, b.M33, b.M34, b.M41, b.M42, b.M43, b.M44 }));
        sb.Append("\"subMeshes\":[");
        sb.Append(string.Join(",", Enumerable.Range(0, m.SubMeshCount).Select(s => "[" + string.Join(",", m.GetTriangles(s)) + "]")));
        sb.Append("]}");
        return sb.ToString();
    }

    private static float[] Floats(JsonElement r, string key) =>
        r.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(e => e.GetSingle()).ToArray() : [];

    private static Vector3[] Vec3(float[] f) => Enumerable.Range(0, f.Length / 3).Select(i => new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2])).ToArray();
}
