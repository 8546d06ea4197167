namespace Runtime.Raylib.Text;

/// <summary>
/// Vertical metrics of a TrueType file, read from its "hhea" table. The glyph rasteriser scales every font
/// so that ascent minus descent equals the pixel size; knowing the ascent lets glyphs of two fonts share one
/// baseline on a line.
/// </summary>
internal readonly record struct FontFileMetrics(int Ascent, int Descent, int LineGap)
{
    /// <summary>Where the baseline sits below the top of a line, as a fraction of the pixel size.</summary>
    public float BaselineFraction => Ascent - Descent == 0 ? 0.8f : (float)Ascent / (Ascent - Descent);

    /// <summary>Reads the metrics; a file without a readable "hhea" table gets typical Latin values.</summary>
    public static FontFileMetrics Read(ReadOnlySpan<byte> file)
    {
        var fallback = new FontFileMetrics(800, -200, 0);
        if (file.Length < 12) return fallback;
        int tables = U16(file, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > file.Length) break;
            if (file[rec] != 'h' || file[rec + 1] != 'h' || file[rec + 2] != 'e' || file[rec + 3] != 'a') continue;
            long offset = (uint)(U16(file, rec + 8) << 16 | U16(file, rec + 10));
            if (offset + 10 > file.Length) return fallback;
            int o = (int)offset;
            return new FontFileMetrics((short)U16(file, o + 4), (short)U16(file, o + 6), (short)U16(file, o + 8));
        }
        return fallback;
    }

    private static int U16(ReadOnlySpan<byte> b, int o) => b[o] << 8 | b[o + 1];
}
