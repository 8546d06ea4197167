using System.Text.Json;
using Runtime;

namespace Widgets;

/// <summary>
/// A texture holding many sprites, read from a PNG and a JSON description:
/// {"texture": "file.png", "sprites": [{"name", "x", "y", "w", "h", "left", "right", "top", "bottom"}]}
/// (borders optional). Sprites of one atlas batch together because they share its material.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteData> _byName = new(StringComparer.Ordinal);
    private readonly List<SpriteData> _sprites = new();

    public SpriteAtlas(string name, UiTexture texture)
    {
        Name = name;
        Texture = texture;
        SpriteMaterial = new UiMaterial { MainTexture = texture };
    }

    public string Name { get; }
    public UiTexture Texture { get; }

    /// <summary>Material the atlas's sprites draw with; replacing it changes every sprite of the atlas.</summary>
    public UiMaterial SpriteMaterial { get; set; }

    /// <summary>UI units per atlas pixel (for pixel-perfect sizes).</summary>
    public float PixelSize { get; set; } = 1f;

    public IReadOnlyList<SpriteData> Sprites => _sprites;

    public void Add(SpriteData s)
    {
        if (_byName.TryGetValue(s.Name, out var old)) _sprites.Remove(old);
        _byName[s.Name] = s;
        _sprites.Add(s);
    }

    public SpriteData? GetSprite(string? name) => name != null && _byName.TryGetValue(name, out var s) ? s : null;

    public List<string> GetListOfSprites() => _sprites.Select(s => s.Name).ToList();

    /// <summary>A copy with its own material (same texture and sprites).</summary>
    public SpriteAtlas Clone()
    {
        var a = new SpriteAtlas(Name, Texture) { PixelSize = PixelSize, SpriteMaterial = SpriteMaterial.Clone() };
        foreach (var s in _sprites) a.Add(s);
        return a;
    }

    /// <summary>Reads an atlas description; the texture comes from <paramref name="loadTexture"/> by the file name it names. Null on bad input.</summary>
    public static SpriteAtlas? FromJson(string name, string json, Func<string, UiTexture?> loadTexture)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            string texName = root.TryGetProperty("texture", out var t) ? t.GetString() ?? "" : "";
            var tex = loadTexture(texName);
            if (tex == null) { EngineLog.Warning($"atlas '{name}': texture '{texName}' not found"); return null; }
            var atlas = new SpriteAtlas(name, tex);
            if (root.TryGetProperty("pixelSize", out var ps)) atlas.PixelSize = ps.GetSingle();
            foreach (var e in root.GetProperty("sprites").EnumerateArray())
            {
                int I(string k) => e.TryGetProperty(k, out var v) ? v.GetInt32() : 0;
                atlas.Add(new SpriteData
                {
                    Name = e.GetProperty("name").GetString() ?? "",
                    X = I("x"), Y = I("y"), Width = I("w"), Height = I("h"),
                    BorderLeft = I("left"), BorderRight = I("right"), BorderTop = I("top"), BorderBottom = I("bottom"),
                });
            }
            return atlas;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"atlas '{name}' is malformed: {ex.Message}");
            return null;
        }
    }

    /// <summary>Loads "NAME.json" and the PNG it names from a folder; null with a log line when either is missing or bad.</summary>
    public static SpriteAtlas? Load(string folder, string name)
    {
        var jsonPath = Path.Combine(folder, name + ".json");
        if (!File.Exists(jsonPath)) { EngineLog.Warning($"atlas '{name}' not found in {folder}"); return null; }
        return FromJson(name, File.ReadAllText(jsonPath), tex =>
        {
            if (tex.Length == 0 || tex.Contains("..") || Path.IsPathRooted(tex) || tex.Contains('\0')) return null;
            var p = Path.Combine(folder, tex);
            return File.Exists(p) ? UiTexture.Load(tex, File.ReadAllBytes(p)) : null;
        });
    }
}
