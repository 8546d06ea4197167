namespace Runtime;

/// <summary>How the directional shadow map is fitted to the view: tight to what is seen, or steady as the camera turns.</summary>
public enum ShadowProjection
{
    CloseFit = 0,
    StableFit = 1,
}
