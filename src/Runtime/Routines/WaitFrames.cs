namespace Runtime;

/// <summary>Yielded from a routine: resume after this many frames (at least one).</summary>
public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames;
}
