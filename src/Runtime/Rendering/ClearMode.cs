namespace Runtime;

/// <summary>What a camera clears before drawing.</summary>
public enum ClearMode
{
    Skybox = 1,
    SolidColor = 2,
    DepthOnly = 3,
    Nothing = 4,
}
