using System.Runtime.InteropServices;

namespace Runtime.Raylib.Text;

using Font = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using FontType = Raylib_cs.FontType;
using GlyphInfo = Raylib_cs.GlyphInfo;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using Rectangle = Raylib_cs.Rectangle;
using TextureFilter = Raylib_cs.TextureFilter;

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

    public GlyphAtlas(byte[] file, int pixelSize)
    {
        _file = file;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }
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

    private const int Padding = 2;

    private unsafe void Rebuild()
    {
        Release();
        _index.Clear();
        var set = _tried.Count == 0 ? new[] { 32 } : _tried.ToArray();
        Rebuilds++;
        GlyphInfo* glyphs;
        fixed (byte* file = _file)
        fixed (int* cps = set)
            glyphs = RL.LoadFontData(file, _file.Length, PixelSize, cps, set.Length, FontType.Default);
        _loaded = true;
        if (glyphs == null) { _font = default; return; }

        // Our own shelf packing: the native atlas builder guesses its size from the glyph count and drops
        // glyphs that do not fit, which happens with few, large ideographs.
        var order = Enumerable.Range(0, set.Length).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        long area = 0;
        foreach (int i in order) area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        int width = 64;
        while (width < 4096 && (long)width * width < area * 5 / 4) width *= 2;
        var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(set.Length * sizeof(Rectangle)));
        int x = Padding, y = Padding, rowHeight = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + Padding > width) { x = Padding; y += rowHeight + 2 * Padding; rowHeight = 0; }
            recs[i] = new Rectangle(x, y, w, h);
            x += w + 2 * Padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = Math.Max(1, y + rowHeight + Padding);

        // White pixels with the glyph's coverage as alpha, so the draw colour tints them.
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(width * height * 2));
        for (int p = 0; p < width * height; p++) pixels[2 * p] = 255;
        for (int i = 0; i < set.Length; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Width == 0) continue;
            var src = (byte*)img.Data;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (int row = 0; row < img.Height; row++)
            for (int col = 0; col < img.Width; col++)
                pixels[((ry + row) * width + rx + col) * 2 + 1] = src[row * img.Width + col];
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = RL.LoadTextureFromImage(atlas);
        NativeMemory.Free(pixels);
        RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);

        _font = new Font { BaseSize = PixelSize, GlyphCount = set.Length, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        for (int i = 0; i < set.Length; i++)
        {
            var g = glyphs[i];
            // The rasteriser leaves an empty, zero-advance glyph where the file has none.
            bool present = g.AdvanceX != 0 || g.Image.Width != 0;
            if (present) _index[g.Value] = i;
        }
    }

    private unsafe void Release()
    {
        if (!_loaded) return;
        if (_font.Glyphs != null) RL.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        if (_font.Recs != null) NativeMemory.Free(_font.Recs);
        if (_font.Texture.Id != 0) RL.UnloadTexture(_font.Texture);
        _font = default;
        _loaded = false;
    }

    public void Dispose() => Release();
}
