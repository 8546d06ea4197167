namespace Widgets.Tweening;

/// <summary>
/// One running tween: a value driven from its start to its end over <see cref="Duration"/> seconds of scaled
/// time, with easing, loops and a completion callback. At the end the value is set to the end exactly and
/// the callback runs once.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Action? _shiftForNextLoop;
    private Action? _onComplete;
    private int _direction = 1;

    internal Tween(object target, float duration, Action<float> apply, Action? shiftForNextLoop = null)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _apply = apply;
        _shiftForNextLoop = shiftForNextLoop;
    }

    /// <summary>What the tween drives (an object, or an audio source); <see cref="Tweens.Kill"/> matches on it.</summary>
    public object Target { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; set; }
    public int CompletedLoops { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>Loop type by its number (0 restart, 1 yoyo, 2 incremental); other numbers restart.</summary>
    public Tween SetLoops(int loops, int type) => SetLoops(loops, type is >= 0 and <= 2 ? (LoopType)type : LoopType.Restart);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs the callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    /// <summary>Advances by <paramref name="dt"/>; false once finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        Elapsed += dt;
        while (Duration <= 0 || Elapsed >= Duration)
        {
            CompletedLoops++;
            if (Loops >= 0 && CompletedLoops >= Loops) { Finish(); IsActive = false; return false; }
            Elapsed = Duration <= 0 ? 0 : Elapsed - Duration;
            switch (LoopType)
            {
                case LoopType.Yoyo: _direction = -_direction; break;
                case LoopType.Incremental: _apply(1f); _shiftForNextLoop?.Invoke(); break;
            }
            if (Duration <= 0) break;
        }
        float t = Duration <= 0 ? 1f : Elapsed / Duration;
        _apply(Shape(_direction > 0 ? t : 1f - t));
        return true;
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        // A yoyo that ends on a backward loop ends at its start value.
        _apply(LoopType == LoopType.Yoyo && _direction < 0 ? 0f : 1f);
        var cb = _onComplete;
        _onComplete = null;
        if (cb == null) return;
        try { cb(); } catch (Exception ex) { Runtime.EngineLog.Exception(ex); }
    }

    private float Shape(float t) => Ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        _ => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
    };
}
