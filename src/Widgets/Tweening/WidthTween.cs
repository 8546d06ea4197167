namespace Widgets.Tweening;

/// <summary>Tweens a widget's width.</summary>
public sealed class WidthTween : WidgetTween
{
    public int From { get; set; }
    public int To { get; set; }
    public Widget? Target { get; set; }

    public static WidthTween Begin(Widget widget, float duration, int width)
    {
        var t = Prepare<WidthTween>(widget.Owner);
        t.Target = widget;
        t.From = widget.Width;
        t.To = width;
        t.Restart(duration);
        return t;
    }

    protected override void Apply(float f, bool done)
    {
        if (Target != null && Runtime.Alive.Is(Target)) Target.Width = done ? To : (int)MathF.Round(From + (To - From) * f);
    }
}
