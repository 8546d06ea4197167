using System.Numerics;

namespace Widgets.Tweening;

/// <summary>Tweens an object's local scale.</summary>
public sealed class ScaleTween : WidgetTween
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; } = Vector3.One;

    public static ScaleTween Begin(Runtime.SceneObject go, float duration, Vector3 scale)
    {
        var t = Prepare<ScaleTween>(go);
        t.From = go.LocalScale;
        t.To = scale;
        t.Restart(duration);
        return t;
    }

    protected override void Apply(float f, bool done) => Owner.LocalScale = done ? To : Vector3.Lerp(From, To, f);
}
