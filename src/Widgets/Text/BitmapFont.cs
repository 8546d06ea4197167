using System.Text.Json;
using Runtime;

namespace Widgets.Text;

/// <summary>
/// A font drawn from an atlas: one sprite per character code, all of one line height in atlas pixels. Labels
/// whose font name is registered as a bitmap font draw glyph quads from the atlas instead of text runs.
/// Description: {"texture": "file.png", "lineHeight": 32, "glyphs": [{"code", "x", "y", "w", "h"}]}.
/// </summary>
public sealed class BitmapFont : IFontMetrics
{
    private readonly Dictionary<int, SpriteData> _glyphs = new();

    public BitmapFont(string name, SpriteAtlas atlas, int lineHeight)
    {
        Name = name;
        Atlas = atlas;
        PixelLineHeight = Math.Max(1, lineHeight);
    }

    public string Name { get; }
    public SpriteAtlas Atlas { get; }
    public int PixelLineHeight { get; }

    private static readonly Dictionary<string, BitmapFont> Registered = new(StringComparer.Ordinal);

    /// <summary>Registers the font for layout (its metrics) and drawing (its atlas) under its name.</summary>
    public static void Register(BitmapFont font)
    {
        Registered[font.Name] = font;
        FontRegistry.Register(font.Name, font);
    }

    public static BitmapFont? Find(string? name) => name != null && Registered.TryGetValue(name, out var f) ? f : null;

    public void AddGlyph(int code, SpriteData sprite) => _glyphs[code] = sprite;

    public SpriteData? Glyph(int code) => _glyphs.TryGetValue(code, out var g) ? g : null;

    private float Scale(int size) => size / (float)PixelLineHeight;

    public float Advance(int codePoint, int size) => Glyph(codePoint) is { } g ? g.Width * Scale(size) : size * 0.5f;

    public float LineHeight(int size) => size;

    /// <summary>Reads "NAME.json" and its PNG from a folder; null with a log line when either is missing or bad.</summary>
    public static BitmapFont? Load(string folder, string name)
    {
        var jsonPath = Path.Combine(folder, name + ".json");
        if (!File.Exists(jsonPath)) { EngineLog.Warning($"bitmap font '{name}' not found in {folder}"); return null; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
            var root = doc.RootElement;
            string tex = root.GetProperty("texture").GetString() ?? "";
            if (tex.Length == 0 || tex.Contains("..") || Path.IsPathRooted(tex)) return null;
            var png = Path.Combine(folder, tex);
            if (!File.Exists(png) || UiTexture.Load(tex, File.ReadAllBytes(png)) is not { } texture) return null;
            var font = new BitmapFont(name, new SpriteAtlas(name, texture), root.GetProperty("lineHeight").GetInt32());
            foreach (var e in root.GetProperty("glyphs").EnumerateArray())
            {
                var s = new SpriteData
                {
                    Name = e.GetProperty("code").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture),
                    X = e.GetProperty("x").GetInt32(), Y = e.GetProperty("y").GetInt32(),
                    Width = e.GetProperty("w").GetInt32(), Height = e.GetProperty("h").GetInt32(),
                };
                font.Atlas.Add(s);
                font.AddGlyph(e.GetProperty("code").GetInt32(), s);
            }
            return font;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"bitmap font '{name}' is malformed: {ex.Message}");
            return null;
        }
    }
}
