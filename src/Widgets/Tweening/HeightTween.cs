namespace Widgets.Tweening;

/// <summary>Tweens a widget's height.</summary>
public sealed class HeightTween : WidgetTween
{
    public int From { get; set; }
    public int To { get; set; }
    public Widget? Target { get; set; }

    public static HeightTween Begin(Widget widget, float duration, int height)
    {
        var t = Prepare<HeightTween>(widget.Owner);
        t.Target = widget;
        t.From = widget.Height;
        t.To = height;
        t.Restart(duration);
        return t;
    }

    protected override void Apply(float f, bool done)
    {
        if (Target != null && Runtime.Alive.Is(Target)) Target.Height = done ? To : (int)MathF.Round(From + (To - From) * f);
    }
}
