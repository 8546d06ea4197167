namespace Runtime;

/// <summary>
/// Yielded from a routine: resume at the end of this frame, after drawing and the developer-GUI pass and
/// before the end-of-frame destroys; yielded again from there, at the end of the next frame. The one wait that
/// can resume in the frame it began.
/// </summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
