using Runtime;

/// <summary>The effect-authoring toolkit's template-attaching component, as far as this client relies on it: replay.</summary>
public class EffectTemplateAttach : Component
{
    public int ReplayCount { get; private set; }

    public void Replay() => ReplayCount++;
}
