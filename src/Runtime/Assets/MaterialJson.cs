using System.Numerics;
using System.Text.Json;

namespace Runtime;

/// <summary>
/// The JSON form of a material:
/// {"shader": "Name", "renderQueue": 3000, "colors": {"_Color": [r,g,b,a] or "#RRGGBBAA"}, "floats": {"_Area": 0.5},
///  "vectors": {"_Rect": [x,y,z,w]}, "textures": {"_MainTex": "built-in path" or null for an empty slot}, "keywords": ["K"]}.
/// </summary>
public static class MaterialJson
{
    public static Material? Read(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            string shader = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "Default";
            var m = new Material(Shader.Shipped(shader), name); // a shipped shader draws with its program
            if (root.TryGetProperty("renderQueue", out var q) && q.TryGetInt32(out var qi)) m.RenderQueue = qi;
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject())
                    if (JsonValues.ToColor(p.Value) is { } c) m.SetColor(p.Name, c);
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("vectors", out var vectors))
                foreach (var p in vectors.EnumerateObject())
                    if (JsonValues.ToFloats(p.Value) is { Length: >= 2 } f)
                        m.SetVector(p.Name, new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0));
            if (root.TryGetProperty("textures", out var textures))
                foreach (var p in textures.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) m.SetTexture(p.Name, AssetReader.Lookup(p.Value.GetString()!, typeof(Texture)) as Texture);
                    else if (p.Value.ValueKind == JsonValueKind.Null) m.SetTexture(p.Name, null); // a slot that code fills
            if (root.TryGetProperty("keywords", out var kw) && kw.ValueKind == JsonValueKind.Array)
                foreach (var k in kw.EnumerateArray())
                    if (k.ValueKind == JsonValueKind.String) m.EnableKeyword(k.GetString()!);
            return m;
        }
        catch (JsonException ex)
        {
            EngineLog.Warning($"material '{name}' unreadable: {ex.Message}");
            return null;
        }
    }
}
