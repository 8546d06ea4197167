using Runtime;

namespace Widgets.Tweening;

/// <summary>Steps every tween of its world once a frame (update step), with scaled time unless a tween ignores the scale.</summary>
internal sealed class TweenDriver : Component
{
    internal readonly List<Tween> Running = new();
    internal readonly List<Tween> Starting = new();

    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime, raw = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsActive && !Tweens.TargetAlive(t.Target)) t.Kill();
            if (t.IsActive) t.Step(t.IgnoreTimeScale ? raw : dt);
        }
        Running.RemoveAll(static t => !t.IsActive);
        // Tweens made during this frame start moving in the next one.
        Running.AddRange(Starting);
        Starting.Clear();
    }
}
