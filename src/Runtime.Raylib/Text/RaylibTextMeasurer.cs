namespace Runtime.Raylib.Text;

/// <summary>
/// Real font metrics for layout: the advances and line height the window draws with, so widgets measure text
/// as it will appear, with the content font when a text has one.
/// </summary>
internal sealed class RaylibTextMeasurer(FontPainters fonts) : ITextMeasurer
{
    public float Advance(int codepoint, float size, FontAsset? font) => fonts.For(font).Advance(codepoint, size);

    public float LineHeight(float size, FontAsset? font) => size * fonts.For(font).LineHeight;
}
