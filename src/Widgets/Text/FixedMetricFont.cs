namespace Widgets.Text;

/// <summary>
/// Metrics without a font file: narrow characters are half the size wide (a space 0.3), wide East Asian
/// characters the full size, a line the size. Headless runs and tests lay text out with it; it is also the
/// fallback when a named font is not registered.
/// </summary>
public sealed class FixedMetricFont : IFontMetrics
{
    public static readonly FixedMetricFont Instance = new();

    public float Advance(int codePoint, int size) =>
        codePoint == ' ' ? size * 0.3f : IsWide(codePoint) ? size : size * 0.5f;

    public float LineHeight(int size) => size;

    /// <summary>Characters drawn full-width (CJK ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6;
}
