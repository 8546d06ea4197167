using System.Runtime.InteropServices;

namespace Runtime.Raylib.Text;

using Font = Raylib_cs.Font;
using FontType = Raylib_cs.FontType;
using GlyphInfo = Raylib_cs.GlyphInfo;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The glyphs of one TrueType file rasterised at one pixel size into GPU atlas pages. The set of codepoints
/// grows on demand: a batch of codepoints not tried yet is rasterised into a new page, so a screen of new
/// text costs one small page, and glyphs already rasterised are not redone. When pages pile up they are
/// merged into one, which keeps texture switches per line of text few.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Padding = 2;
    private const int MaxPages = 8;

    private readonly byte[] _file;
    private readonly HashSet<int> _tried = new();
    private readonly Dictionary<int, (int Page, int Index)> _index = new();
    private readonly List<Font> _pages = new();

    public GlyphAtlas(byte[] file, int pixelSize)
    {
        _file = file;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }

    /// <summary>Pages rasterised so far, merges included (for tests and the performance figures).</summary>
    public int Rebuilds { get; private set; }

    public int PageCount => _pages.Count;

    /// <summary>True when the codepoint has been tried (present or absent).</summary>
    public bool HasTried(int codepoint) => _tried.Contains(codepoint);

    /// <summary>The page and glyph index of a codepoint; false when the file lacks it or it was never tried.</summary>
    public bool TryGlyph(int codepoint, out Font page, out int index)
    {
        if (_index.TryGetValue(codepoint, out var at))
        {
            page = _pages[at.Page];
            index = at.Index;
            return true;
        }
        page = default;
        index = -1;
        return false;
    }

    /// <summary>Rasterises the codepoints not tried yet into a new page.</summary>
    public void Ensure(IReadOnlyCollection<int> codepoints)
    {
        var fresh = new List<int>();
        foreach (int cp in codepoints) if (_tried.Add(cp)) fresh.Add(cp);
        if (fresh.Count == 0) return;
        if (_pages.Count >= MaxPages) Merge(fresh);
        else AddPage(fresh.ToArray());
    }

    /// <summary>Replaces every page by one holding all glyphs tried so far.</summary>
    private void Merge(List<int> fresh)
    {
        var all = _index.Keys.Concat(fresh).Distinct().ToArray();
        Release();
        AddPage(all);
    }

    private unsafe void AddPage(int[] set)
    {
        Rebuilds++;
        GlyphInfo* glyphs;
        fixed (byte* file = _file)
        fixed (int* cps = set)
            glyphs = RL.LoadFontData(file, _file.Length, PixelSize, cps, set.Length, FontType.Default);
        if (glyphs == null) return;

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

        int page = _pages.Count;
        _pages.Add(new Font { BaseSize = PixelSize, GlyphCount = set.Length, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs });
        for (int i = 0; i < set.Length; i++)
        {
            var g = glyphs[i];
            // The rasteriser leaves an empty, zero-advance glyph where the file has none.
            if (g.AdvanceX != 0 || g.Image.Width != 0) _index[g.Value] = (page, i);
        }
    }

    private unsafe void Release()
    {
        foreach (var f in _pages)
        {
            if (f.Glyphs != null) RL.UnloadFontData(f.Glyphs, f.GlyphCount);
            if (f.Recs != null) NativeMemory.Free(f.Recs);
            if (f.Texture.Id != 0) RL.UnloadTexture(f.Texture);
        }
        _pages.Clear();
        _index.Clear();
    }

    public void Dispose() => Release();
}
