namespace Runtime.Raylib.Text;

/// <summary>
/// Real font metrics for layout: the advances and line height the window draws with, so widgets measure text
/// as it will appear. A font asset of the content is not read yet; every text uses the shipped pair.
/// </summary>
internal sealed class RaylibTextMeasurer(FallbackTextPainter painter) : ITextMeasurer
{
    public float Advance(int codepoint, float size, FontAsset? font) => painter.Advance(codepoint, size);

    public float LineHeight(float size, FontAsset? font) => size * painter.LineHeight;
}
