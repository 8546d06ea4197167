namespace Runtime;

/// <summary>Font metrics for layout: how far a character advances and how tall a line is, at a pixel size.</summary>
public interface ITextMeasurer
{
    float Advance(int codepoint, float size, FontAsset? font);
    float LineHeight(float size, FontAsset? font);
}
