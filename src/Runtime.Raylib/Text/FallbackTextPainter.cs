using System.Numerics;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

namespace Runtime.Raylib.Text;

/// <summary>
/// Measures and draws text with per-glyph fallback between two TrueType files: each glyph comes from the
/// primary file (Latin) when it has it, otherwise from the fallback file (CJK). Both share the primary's
/// baseline, and fallback glyphs are scaled so that both fonts' em squares match. Atlases exist per size step so text is drawn close to its rasterised size; each grows with the
/// codepoints the text needs. Without font files it uses the back end's built-in pixel font.
/// </summary>
internal sealed class FallbackTextPainter : IDisposable
{
    /// <summary>Codepoints from here up are ideographs, kana, hangul and full-width forms: the primary file has none.</summary>
    private const int FirstFallbackOnly = 0x2E80;
    private const int Replacement = '?';

    private readonly byte[]? _primaryFile;
    private readonly byte[]? _fallbackFile;
    private readonly FontFileMetrics _primaryMetrics;
    private readonly FontFileMetrics _fallbackMetrics;
    private readonly Dictionary<int, GlyphAtlas> _primaryBySize = new();
    private readonly Dictionary<int, GlyphAtlas> _fallbackBySize = new();
    private readonly List<int> _scratch = new();

    public FallbackTextPainter(byte[]? primaryFile, byte[]? fallbackFile)
    {
        _primaryFile = primaryFile;
        _fallbackFile = fallbackFile;
        if (primaryFile != null) _primaryMetrics = FontFileMetrics.Read(primaryFile);
        if (fallbackFile != null) _fallbackMetrics = FontFileMetrics.Read(fallbackFile);
    }

    /// <summary>Loads the two files; a missing file is logged once and left out.</summary>
    public static FallbackTextPainter FromFiles(string primaryPath, string fallbackPath)
    {
        byte[]? Read(string path, string role)
        {
            try { return File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"text: {role} font \"{path}\" not readable ({e.Message}); " +
                                  (role == "Latin" ? "using the built-in pixel font for ASCII" : "Chinese glyphs will be missing"));
                return null;
            }
        }
        return new FallbackTextPainter(Read(primaryPath, "Latin"), Read(fallbackPath, "CJK"));
    }

    /// <summary>Distance between the tops of two lines, as a multiple of the size.</summary>
    public float LineHeight { get; set; } = 1.2f;

    /// <summary>Size of the text's box: widest line by number of lines times the line height.</summary>
    public Vector2 Measure(string text, float size, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        if (_primaryFile == null) return RL.MeasureTextEx(RL.GetFontDefault(), text, size, MathF.Max(1, size / 10));
        var atlases = Prepare(text, size);
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            if (!TryGlyph(atlases, rune.Value, out var atlas, out int index)) continue;
            line += Advance(atlas, index, atlas == atlases.Primary ? size : atlases.FallbackSize) + spacing;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, (lines - 1) * size * LineHeight + size);
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>.</summary>
    public unsafe void Draw(string text, Vector2 position, float size, RColor tint, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var atlases = Prepare(text, size);
        if (_primaryFile == null)
        {
            RL.DrawTextEx(RL.GetFontDefault(), text, position, size, MathF.Max(1, size / 10), tint);
            return;
        }
        float baseline = _primaryMetrics.BaselineFraction * size;
        float fallbackShift = baseline - _fallbackMetrics.BaselineFraction * atlases.FallbackSize;
        float x = position.X, y = position.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { x = position.X; y += size * LineHeight; continue; }
            if (!TryGlyph(atlases, cp, out var atlas, out int index)) continue;
            var font = atlas.Font;
            float glyphSize = atlas == atlases.Primary ? size : atlases.FallbackSize;
            if (cp != ' ' && cp != '\t')
            {
                float scale = glyphSize / atlas.PixelSize;
                var g = font.Glyphs[index];
                var r = font.Recs[index];
                float pad = font.GlyphPadding;
                float dy = atlas == atlases.Primary ? 0 : fallbackShift;
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + dy + (g.OffsetY - pad) * scale,
                                        src.Width * scale, src.Height * scale);
                RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += Advance(atlas, index, glyphSize) + spacing;
        }
    }

    /// <summary>Total atlas rebuilds across sizes (one per batch of new codepoints per file and size).</summary>
    public int Rebuilds => _primaryBySize.Values.Sum(a => a.Rebuilds) + _fallbackBySize.Values.Sum(a => a.Rebuilds);

    private Atlases Prepare(string text, float size)
    {
        int step = SizeStep(size);
        if (!_primaryBySize.TryGetValue(step, out var primary))
        {
            primary = new GlyphAtlas(_primaryFile ?? [], step, _primaryMetrics);
            _primaryBySize[step] = primary;
            if (_primaryFile != null)
            {
                _scratch.Clear();
                for (int cp = 32; cp < 127; cp++) _scratch.Add(cp);
                primary.Ensure(_scratch);
            }
        }
        GlyphAtlas? fallback = null;
        float fallbackSize = size;
        if (_fallbackFile != null && _primaryFile != null)
        {
            fallbackSize = size * _primaryMetrics.EmFraction / _fallbackMetrics.EmFraction;
            int fallbackStep = SizeStep(fallbackSize);
            if (!_fallbackBySize.TryGetValue(fallbackStep, out fallback))
                _fallbackBySize[fallbackStep] = fallback = new GlyphAtlas(_fallbackFile, fallbackStep, _fallbackMetrics);
        }
        var atlases = new Atlases(primary, fallback, fallbackSize);
        if (_primaryFile == null) return atlases;

        // New codepoints go to the primary first (except ranges it cannot have), then what it lacks to the fallback.
        _scratch.Clear();
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && rune.Value < FirstFallbackOnly && !atlases.Primary.HasTried(rune.Value)) _scratch.Add(rune.Value);
        if (_scratch.Count > 0) atlases.Primary.Ensure(_scratch);
        if (atlases.Fallback == null) return atlases;
        _scratch.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || atlases.Fallback.HasTried(cp) || atlases.Primary.IndexOf(cp) >= 0) continue;
            _scratch.Add(cp);
        }
        if (_scratch.Count > 0) atlases.Fallback.Ensure(_scratch);
        return atlases;
    }

    private readonly record struct Atlases(GlyphAtlas Primary, GlyphAtlas? Fallback, float FallbackSize);

    private static bool TryGlyph(Atlases atlases, int cp, out GlyphAtlas atlas, out int index)
    {
        atlas = atlases.Primary;
        if (cp == '\t') cp = ' ';
        if (cp < 32) { index = -1; return false; }
        index = atlases.Primary.IndexOf(cp);
        if (index >= 0) return true;
        if (atlases.Fallback != null)
        {
            index = atlases.Fallback.IndexOf(cp);
            if (index >= 0) { atlas = atlases.Fallback; return true; }
        }
        atlas = atlases.Primary;
        index = atlases.Primary.IndexOf(Replacement);
        return index >= 0;
    }

    private static unsafe float Advance(GlyphAtlas atlas, int index, float size)
    {
        var font = atlas.Font;
        float scale = size / atlas.PixelSize;
        var g = font.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width) * scale;
    }

    /// <summary>Rasterised sizes: every 4 px up to 64, then every 16 px, so scaling stays under about 10 %.</summary>
    internal static int SizeStep(float size)
    {
        int s = (int)MathF.Ceiling(size);
        if (s <= 8) return 8;
        if (s <= 64) return (s + 3) / 4 * 4;
        return Math.Min(256, (s + 15) / 16 * 16);
    }

    public void Dispose()
    {
        foreach (var a in _primaryBySize.Values) a.Dispose();
        foreach (var a in _fallbackBySize.Values) a.Dispose();
        _primaryBySize.Clear();
        _fallbackBySize.Clear();
    }
}
