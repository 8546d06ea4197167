using Runtime;

namespace Widgets.Tweening;

/// <summary>
/// Base of the toolkit's component tweens (width, height, scale): linear from the current value to the
/// target over <see cref="Duration"/> seconds of scaled time; at the end the target is set exactly, the
/// component disables itself and the finished callbacks run once.
/// </summary>
public abstract class WidgetTween : Component
{
    private float _factor;
    private bool _finished;

    public float Duration { get; set; } = 1f;
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called once each time the tween reaches its end.</summary>
    public List<Action> onFinished { get; } = new();

    public float Factor => _factor;

    protected abstract void Apply(float factor, bool isFinished);

    protected void Restart(float duration)
    {
        Duration = duration;
        _factor = 0;
        _finished = false;
        Enabled = true;
        if (duration <= 0) Sample(1f);
    }

    protected override void OnUpdate()
    {
        if (_finished) return;
        float dt = IgnoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        Sample(Duration <= 0 ? 1f : _factor + dt / Duration);
    }

    private void Sample(float f)
    {
        _factor = Math.Min(1f, f);
        if (_factor < 1f) { Apply(_factor, false); return; }
        _finished = true;
        Apply(1f, true);
        Enabled = false;
        foreach (var cb in onFinished.ToArray())
        {
            try { cb(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    protected static T Prepare<T>(SceneObject go) where T : WidgetTween, new() => go.GetComponent<T>() ?? go.AddComponent<T>();
}
