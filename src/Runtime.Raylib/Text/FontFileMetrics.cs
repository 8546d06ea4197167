namespace Runtime.Raylib.Text;

/// <summary>
/// Vertical metrics of a TrueType file, read from its "hhea" table. The glyph rasteriser scales every font
/// so that ascent minus descent equals the pixel size; knowing the ascent lets glyphs of two fonts share one
/// baseline on a line.
/// </summary>
internal readonly record struct FontFileMetrics(int Ascent, int Descent, int LineGap, int UnitsPerEm)
{
    /// <summary>Where the baseline sits below the top of a line, as a fraction of the pixel size.</summary>
    public float BaselineFraction => Ascent - Descent == 0 ? 0.8f : (float)Ascent / (Ascent - Descent);

    /// <summary>The em square as a fraction of the pixel size; equal em squares make two fonts look the same size.</summary>
    public float EmFraction => Ascent - Descent <= 0 || UnitsPerEm <= 0 ? 1f : (float)UnitsPerEm / (Ascent - Descent);

    /// <summary>Reads the metrics; a file without readable "hhea" and "head" tables gets typical Latin values.</summary>
    public static FontFileMetrics Read(ReadOnlySpan<byte> file)
    {
        var fallback = new FontFileMetrics(800, -200, 0, 1000);
        int hhea = TableOffset(file, "hhea", 10), head = TableOffset(file, "head", 20);
        if (hhea < 0 || head < 0) return fallback;
        return new FontFileMetrics((short)U16(file, hhea + 4), (short)U16(file, hhea + 6), (short)U16(file, hhea + 8), U16(file, head + 18));
    }

    /// <summary>Offset of a table that has at least <paramref name="length"/> bytes inside the file, or -1.</summary>
    private static int TableOffset(ReadOnlySpan<byte> file, string tag, int length)
    {
        if (file.Length < 12) return -1;
        int tables = U16(file, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > file.Length) break;
            if (file[rec] != tag[0] || file[rec + 1] != tag[1] || file[rec + 2] != tag[2] || file[rec + 3] != tag[3]) continue;
            long offset = (uint)(U16(file, rec + 8) << 16 | U16(file, rec + 10));
            return offset + length > file.Length ? -1 : (int)offset;
        }
        return -1;
    }

    private static int U16(ReadOnlySpan<byte> b, int o) => b[o] << 8 | b[o + 1];
}
