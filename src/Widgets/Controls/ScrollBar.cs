namespace Widgets;

/// <summary>A slider whose value is a scroll position and whose bar size is the share of the content in view.</summary>
public sealed class ScrollBar : Slider
{
    private float _barSize = 1f;

    public float barSize
    {
        get => _barSize;
        set => _barSize = Math.Clamp(value, 0f, 1f);
    }
}
