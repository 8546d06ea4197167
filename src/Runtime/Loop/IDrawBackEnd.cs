namespace Runtime;

/// <summary>Draws one frame of a world (step 7 of the frame). Headless runs have none.</summary>
public interface IDrawBackEnd
{
    void DrawFrame(World world);
}
