namespace Runtime.Raylib.Text;

/// <summary>
/// What layout needs from a TrueType file without rasterising anything: which codepoints it has (the "cmap"
/// table, formats 4 and 12), how far each glyph advances ("hmtx") and the vertical metrics ("hhea", "head").
/// Sizes follow the rasteriser's convention: a font at pixel size s has ascent minus descent equal to s.
/// A file it cannot read answers "no glyphs" rather than failing.
/// </summary>
internal sealed class TrueTypeFile
{
    private readonly byte[] _file;
    private readonly int _cmap = -1; // offset of the chosen cmap subtable
    private readonly int _cmapFormat;
    private readonly int _hmtx = -1;
    private readonly int _longMetrics;
    private readonly Dictionary<int, int> _glyphCache = new();

    public TrueTypeFile(byte[] file)
    {
        _file = file;
        Metrics = FontFileMetrics.Read(file);
        int hhea = Table("hhea", 36);
        _hmtx = Table("hmtx", 4);
        if (hhea >= 0) _longMetrics = U16(hhea + 34);
        int cmap = Table("cmap", 4);
        if (cmap < 0) return;
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            if (rec + 8 > file.Length) break;
            int platform = U16(rec), encoding = U16(rec + 2);
            long sub = cmap + (long)U32(rec + 4);
            if (sub + 4 > file.Length) continue;
            int format = U16((int)sub);
            bool unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode || format is not (4 or 12)) continue;
            if (format > bestFormat) { best = (int)sub; bestFormat = format; } // 12 covers beyond the BMP
        }
        _cmap = best;
        _cmapFormat = bestFormat;
    }

    public FontFileMetrics Metrics { get; }

    /// <summary>True when the file has a glyph for the codepoint.</summary>
    public bool Has(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>Advance of the codepoint's glyph at pixel size 1 (0 when the file lacks it).</summary>
    public float Advance(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        if (g <= 0 || _hmtx < 0 || _longMetrics == 0) return 0;
        int i = Math.Min(g, _longMetrics - 1);
        int o = _hmtx + i * 4;
        if (o + 2 > _file.Length) return 0;
        int height = Metrics.Ascent - Metrics.Descent;
        return height <= 0 ? 0 : (float)U16(o) / height;
    }

    public int GlyphIndex(int codepoint)
    {
        if (_cmap < 0 || codepoint < 0) return 0;
        if (_glyphCache.TryGetValue(codepoint, out int g)) return g;
        try { g = _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint); }
        catch (IndexOutOfRangeException) { g = 0; } // a truncated table: treat as missing
        _glyphCache[codepoint] = g;
        return g;
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(_cmap + 6);
        int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(ends + mid * 2);
            if (cp > end) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (cp < start) { hi = mid - 1; continue; }
            int delta = (short)U16(deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int glyph = U16(rangeAt + range + (cp - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        long groups = U32(_cmap + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int o = (int)(_cmap + 16 + mid * 12);
            long start = U32(o), end = U32(o + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(o + 8) + (cp - start));
        }
        return 0;
    }

    private int Table(string tag, int length)
    {
        if (_file.Length < 12) return -1;
        int tables = U16(4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > _file.Length) break;
            if (_file[rec] != tag[0] || _file[rec + 1] != tag[1] || _file[rec + 2] != tag[2] || _file[rec + 3] != tag[3]) continue;
            long offset = U32(rec + 8);
            return offset + length > _file.Length ? -1 : (int)offset;
        }
        return -1;
    }

    private int U16(int o) => _file[o] << 8 | _file[o + 1];
    private long U32(int o) => (long)(uint)(_file[o] << 24 | _file[o + 1] << 16 | _file[o + 2] << 8 | _file[o + 3]);
}
