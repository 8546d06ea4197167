using Runtime;

/// <summary>
/// Replays an authored effect each time it is enabled and hides it once none of its animated parts is still playing.
/// </summary>
public class EffectNodeControl : Component
{
    internal List<EffectAnimation> animations = new();
    internal List<EffectTemplateAttach> attaches = new();
    private bool _collected;

    protected override void OnStart()
    {
        if (_collected) return;
        _collected = true;
        animations = Owner.GetComponentsInChildren<EffectAnimation>();
        attaches = Owner.GetComponentsInChildren<EffectTemplateAttach>();
        foreach (var a in animations) a.EndTarget = this;
    }

    protected override void OnEnable()
    {
        foreach (var a in animations) if (Alive.Is(a)) a.Replay();
        foreach (var t in attaches) if (Alive.Is(t)) t.Replay();
    }

    /// <summary>Called by an animated part when it ends.</summary>
    public void OnEndAnimation(EffectAnimation animation)
    {
        if (animations.Any(a => Alive.Is(a) && a.AnimationState == EffectAnimation.Playing)) return;
        Owner.SetActive(false);
    }
}
