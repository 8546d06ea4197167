using Runtime;

/// <summary>
/// The effect-authoring toolkit's animated effect, as far as this client relies on it: replay, its animation
/// state (1 while playing) and the object told when it ends. The toolkit's own content drives it; here an
/// end comes from <see cref="End"/>.
/// </summary>
public class EffectAnimation : Component
{
    public const int Playing = 1;

    public int AnimationState { get; private set; }

    /// <summary>Receives <c>OnEndAnimation</c> when this effect ends.</summary>
    public EffectNodeControl? EndTarget { get; set; }

    public void Replay() => AnimationState = Playing;

    public void End()
    {
        AnimationState = 0;
        if (Alive.Is(EndTarget)) EndTarget!.OnEndAnimation(this);
    }
}
