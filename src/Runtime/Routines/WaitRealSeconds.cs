namespace Runtime;

/// <summary>Yielded from a routine: like <see cref="WaitSeconds"/> but in real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
