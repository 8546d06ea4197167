namespace Runtime;

/// <summary>What an animator plays on a layer: the state, its clip's length and loop flag, and how far it got (1 = one length).</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, bool Loop, float NormalizedTime)
{
    public bool IsName(string name) => Name == name;
}
