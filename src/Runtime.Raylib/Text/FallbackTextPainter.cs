using System.Numerics;

namespace Runtime.Raylib.Text;

using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Measures and draws text with per-glyph fallback between two TrueType files: each glyph comes from the
/// primary file (Latin) when it has it, otherwise from the fallback file (CJK). Both share the primary's
/// baseline, and fallback glyphs are scaled so that both fonts' em squares match. Measuring reads the files'
/// own tables, so it is exact and cheap and needs no window; drawing rasterises glyphs into atlases per size
/// step, grown page by page with the codepoints the text needs. Without font files it uses the built-in pixel font.
/// </summary>
internal sealed class FallbackTextPainter : IDisposable
{
    private const int Replacement = '?';

    private readonly byte[]? _primaryBytes;
    private readonly byte[]? _fallbackBytes;
    private readonly TrueTypeFile? _primary;
    private readonly TrueTypeFile? _fallback;
    private readonly float _fallbackScale = 1f;
    private readonly Dictionary<int, GlyphAtlas> _primaryBySize = new();
    private readonly Dictionary<int, GlyphAtlas> _fallbackBySize = new();
    private readonly List<int> _scratchPrimary = new();
    private readonly List<int> _scratchFallback = new();

    public FallbackTextPainter(byte[]? primaryFile, byte[]? fallbackFile)
    {
        _primaryBytes = primaryFile;
        _fallbackBytes = fallbackFile;
        if (primaryFile != null) _primary = new TrueTypeFile(primaryFile);
        if (fallbackFile != null) _fallback = new TrueTypeFile(fallbackFile);
        if (_primary != null && _fallback != null)
            _fallbackScale = _primary.Metrics.EmFraction / _fallback.Metrics.EmFraction;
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

    /// <summary>The fallback (CJK) file, shared by painters made for content fonts.</summary>
    public byte[]? FallbackBytes => _fallbackBytes;

    /// <summary>True when the primary file has a readable character map.</summary>
    public bool HasPrimaryGlyphs => _primary != null && (_primary.Has('A') || _primary.Has(0x4E00));

    /// <summary>Distance between the tops of two lines, as a multiple of the size.</summary>
    public float LineHeight { get; set; } = 1.25f;

    /// <summary>How far one codepoint advances at a size (0 for line breaks and codepoints no font has).</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\t') codepoint = ' ';
        if (codepoint < 32) return 0;
        if (_primary == null) return RL.MeasureTextEx(RL.GetFontDefault(), char.ConvertFromUtf32(codepoint), size, 0).X;
        return Pick(codepoint) switch
        {
            Source.Primary => _primary.Advance(codepoint) * size,
            Source.Fallback => _fallback!.Advance(codepoint) * size * _fallbackScale,
            Source.Replacement => _primary.Advance(Replacement) * size,
            _ => 0,
        };
    }

    /// <summary>Size of the text's box: widest line by the number of lines times the line height.</summary>
    public Vector2 Measure(string text, float size, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            float a = Advance(rune.Value, size);
            if (a > 0) line += a + spacing;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, lines * size * LineHeight);
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>.</summary>
    public unsafe void Draw(string text, Vector2 position, float size, RColor tint, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        if (_primary == null)
        {
            RL.DrawTextEx(RL.GetFontDefault(), text, position, size, MathF.Max(1, size / 10), tint);
            return;
        }
        var (primary, fallback, fallbackSize) = Prepare(text, size);
        // Glyph boxes are placed from the top of a line at the rasteriser's ascent; line them up on one baseline.
        float baseline = _primary.Metrics.BaselineFraction * size;
        float fallbackShift = _fallback == null ? 0 : baseline - _fallback.Metrics.BaselineFraction * fallbackSize;
        float top = (LineHeight - 1) * size / 2; // centre the glyph box in the line
        float x = position.X, y = position.Y + top;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { x = position.X; y += size * LineHeight; continue; }
            float advance = Advance(cp, size);
            if (advance <= 0) continue;
            var source = Pick(cp);
            var atlas = source == Source.Fallback ? fallback : primary;
            if (atlas != null && cp != ' ' && cp != '\t' &&
                atlas.TryGlyph(source == Source.Replacement ? Replacement : cp, out var font, out int index))
            {
                float glyphSize = source == Source.Fallback ? fallbackSize : size;
                float scale = glyphSize / atlas.PixelSize;
                var g = font.Glyphs[index];
                var r = font.Recs[index];
                float pad = font.GlyphPadding;
                float dy = source == Source.Fallback ? fallbackShift : 0;
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + dy + (g.OffsetY - pad) * scale,
                                        src.Width * scale, src.Height * scale);
                RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += advance + spacing;
        }
    }

    /// <summary>Atlas pages rasterised across sizes (one per batch of new codepoints per file and size, merges included).</summary>
    public int Rebuilds => _primaryBySize.Values.Sum(a => a.Rebuilds) + _fallbackBySize.Values.Sum(a => a.Rebuilds);

    private enum Source { None, Primary, Fallback, Replacement }

    private Source Pick(int cp)
    {
        if (_primary == null) return Source.None;
        if (_primary.Has(cp)) return Source.Primary;
        if (_fallback != null && _fallback.Has(cp)) return Source.Fallback;
        return _primary.Has(Replacement) ? Source.Replacement : Source.None;
    }

    /// <summary>The atlases for a size, grown to hold the text's glyphs (one rebuild per file at most).</summary>
    private (GlyphAtlas? Primary, GlyphAtlas? Fallback, float FallbackSize) Prepare(string text, float size)
    {
        int step = SizeStep(size);
        if (!_primaryBySize.TryGetValue(step, out var primary))
        {
            primary = new GlyphAtlas(_primaryBytes!, step);
            _primaryBySize[step] = primary;
            _scratchPrimary.Clear();
            for (int cp = 32; cp < 127; cp++) _scratchPrimary.Add(cp); // printable ASCII up front
            primary.Ensure(_scratchPrimary);
        }
        GlyphAtlas? fallback = null;
        float fallbackSize = size * _fallbackScale;
        if (_fallbackBytes != null)
        {
            int fallbackStep = SizeStep(fallbackSize);
            if (!_fallbackBySize.TryGetValue(fallbackStep, out fallback))
                _fallbackBySize[fallbackStep] = fallback = new GlyphAtlas(_fallbackBytes, fallbackStep);
        }
        _scratchPrimary.Clear();
        _scratchFallback.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            switch (Pick(cp))
            {
                case Source.Primary: if (!primary.HasTried(cp)) _scratchPrimary.Add(cp); break;
                case Source.Fallback: if (fallback != null && !fallback.HasTried(cp)) _scratchFallback.Add(cp); break;
            }
        }
        if (_scratchPrimary.Count > 0) primary.Ensure(_scratchPrimary);
        if (_scratchFallback.Count > 0) fallback!.Ensure(_scratchFallback);
        return (primary, fallback, fallbackSize);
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
