namespace Widgets.Tweening;

/// <summary>Tweens a widget's height.</summary>
public sealed class HeightTween : WidgetSizeTween
{
    public static HeightTween Begin(Widget widget, float duration, int height) => Begin<HeightTween>(widget, duration, height);

    protected override int Read(Widget widget) => widget.Height;
    protected override void Write(Widget widget, int size) => widget.Height = size;
}
