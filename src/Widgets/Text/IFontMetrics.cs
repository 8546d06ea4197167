namespace Widgets.Text;

/// <summary>How wide characters are and how tall a line is, for a font at a size (UI units).</summary>
public interface IFontMetrics
{
    float Advance(int codePoint, int size);
    float LineHeight(int size);
}
