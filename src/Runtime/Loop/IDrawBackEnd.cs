namespace Runtime;

/// <summary>
/// Draws one frame of a world (step 7 of the frame) and, once the end-of-frame routines have run, lays what
/// they drew over the finished picture and shows it. Headless runs have none.
/// </summary>
public interface IDrawBackEnd
{
    void DrawFrame(World world);

    /// <summary>Draws <see cref="World.EndOfFrameItems"/> over the whole screen and presents the frame.</summary>
    void FinishFrame(World world) { }
}
