using Widgets.Text;

namespace Runtime.Raylib.Text;

/// <summary>The widget toolkit's font metrics, from the fonts the window draws every font name with.</summary>
internal sealed class RaylibFontMetrics(FallbackTextPainter painter) : IFontMetrics
{
    public float Advance(int codePoint, int size) => painter.Advance(codePoint, size);

    public float LineHeight(int size) => size * painter.LineHeight;
}
