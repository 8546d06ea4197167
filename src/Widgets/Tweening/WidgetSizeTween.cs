namespace Widgets.Tweening;

/// <summary>Tweens one whole-unit size of a widget; the subclass says which one.</summary>
public abstract class WidgetSizeTween : WidgetTween
{
    public int From { get; set; }
    public int To { get; set; }
    public Widget? Target { get; set; }

    protected abstract int Read(Widget widget);
    protected abstract void Write(Widget widget, int size);

    protected static T Begin<T>(Widget widget, float duration, int size) where T : WidgetSizeTween, new()
    {
        var t = Prepare<T>(widget.Owner);
        t.Target = widget;
        t.From = t.Read(widget);
        t.To = size;
        t.Restart(duration);
        return t;
    }

    protected override void Apply(float f, bool done)
    {
        if (Target != null && Runtime.Alive.Is(Target)) Write(Target, done ? To : (int)MathF.Round(From + (To - From) * f));
    }
}
