namespace Runtime;

/// <summary>Yielded from a routine: resume once this much scaled time has passed, never in the same frame (0 s resumes next frame).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
