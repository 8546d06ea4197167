using System.Runtime.InteropServices;
using Font = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Runtime.Raylib.Text;

/// <summary>
/// The glyphs of one TrueType file rasterised at one pixel size into a GPU atlas. The set of codepoints grows
/// on demand: asking for codepoints not tried yet rebuilds the atlas once with all of them, so a screen of new
/// text costs one rebuild, not one per glyph. Codepoints the file has no glyph for are remembered as absent.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private readonly byte[] _file;
    private readonly HashSet<int> _tried = new();
    private readonly Dictionary<int, int> _index = new();
    private Font _font;
    private bool _loaded;

    public GlyphAtlas(byte[] file, int pixelSize, FontFileMetrics metrics)
    {
        _file = file;
        PixelSize = pixelSize;
        Metrics = metrics;
    }

    public int PixelSize { get; }
    public FontFileMetrics Metrics { get; }
    public Font Font => _font;

    /// <summary>Number of rebuilds so far (for tests and the performance figures).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>True when the codepoint has been tried (present or absent).</summary>
    public bool HasTried(int codepoint) => _tried.Contains(codepoint);

    /// <summary>Index of the codepoint's glyph in the atlas, or -1 when the file lacks it or it was never tried.</summary>
    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : -1;

    /// <summary>Adds codepoints to the atlas; rebuilds only when one of them is new.</summary>
    public void Ensure(IReadOnlyCollection<int> codepoints)
    {
        bool grew = false;
        foreach (int cp in codepoints) grew |= _tried.Add(cp);
        if (grew || !_loaded) Rebuild();
    }

    private unsafe void Rebuild()
    {
        if (_loaded) RL.UnloadFont(_font);
        _index.Clear();
        var set = _tried.Count == 0 ? new[] { 32 } : _tried.ToArray();
        _font = RL.LoadFontFromMemory(".ttf", _file, PixelSize, set, set.Length);
        _loaded = true;
        Rebuilds++;
        if (_font.Glyphs == null) return;
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            // The rasteriser leaves an empty, zero-advance glyph where the file has none.
            bool present = g.AdvanceX != 0 || g.Image.Width != 0;
            if (present) _index[g.Value] = i;
        }
    }

    public void Dispose()
    {
        if (_loaded) RL.UnloadFont(_font);
        _loaded = false;
    }
}
