using System.Text;

namespace Runtime;

/// <summary>The text measurer in use (the back end replaces the headless one with real font metrics) and helpers over it.</summary>
public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new HeadlessTextMeasurer();

    /// <summary>Width of the widest line of <paramref name="text"/>.</summary>
    public static float Width(string text, float size, FontAsset? font = null)
    {
        float best = 0, line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { best = MathF.Max(best, line); line = 0; continue; }
            line += Measurer.Advance(rune.Value, size, font);
        }
        return MathF.Max(best, line);
    }

    public static float Height(string text, float size, FontAsset? font = null)
    {
        int lines = 1;
        foreach (var c in text) if (c == '\n') lines++;
        return lines * Measurer.LineHeight(size, font);
    }

    public static float LineHeight(float size, FontAsset? font = null) => Measurer.LineHeight(size, font);

    public static float Advance(Rune rune, float size, FontAsset? font = null) => Measurer.Advance(rune.Value, size, font);
}
