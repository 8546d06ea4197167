namespace Runtime;

/// <summary>
/// A controller with the states of another whose slots can be given other clips, for one animator (or a few);
/// a slot not overridden plays the base controller's clip. A destroyed clip reads as an empty slot.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<string, AnimationData?> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(AnimatorController? baseController)
    {
        Base = baseController;
        Name = (baseController?.Name ?? "") + " (override)";
        DefaultState = baseController?.DefaultState ?? "";
        States = baseController?.States ?? [];
        Transitions = baseController?.Transitions ?? [];
    }

    public AnimatorController? Base { get; }

    /// <summary>The clip a slot plays; setting null removes the override.</summary>
    public AnimationData? this[string slot]
    {
        get => ClipFor(slot);
        set
        {
            if (value == null) _overrides.Remove(slot);
            else _overrides[slot] = value;
        }
    }

    public override AnimationData? ClipFor(string slot) =>
        _overrides.TryGetValue(slot, out var clip) ? Alive.OrNull(clip) : Base?.ClipFor(slot);
}
