using Runtime;

namespace Widgets.Text;

/// <summary>Metrics from the engine's text measurer (the back end installs real font metrics there), for a font by name.</summary>
public sealed class EngineFontMetrics(string? fontName) : IFontMetrics
{
    private FontAsset? Font => fontName != null ? FontRegistry.AssetResolver?.Invoke(fontName) : null;

    public float Advance(int codePoint, int size) => TextMetrics.Measurer.Advance(codePoint, size, Font);

    public float LineHeight(int size) => TextMetrics.Measurer.LineHeight(size, Font);
}
