namespace Widgets.Tweening;

/// <summary>Tweens a widget's width.</summary>
public sealed class WidthTween : WidgetSizeTween
{
    public static WidthTween Begin(Widget widget, float duration, int width) => Begin<WidthTween>(widget, duration, width);

    protected override int Read(Widget widget) => widget.Width;
    protected override void Write(Widget widget, int size) => widget.Width = size;
}
