namespace Runtime;

/// <summary>The pictures a camera makes beside its colour for shaders to read ("_CameraDepthTexture").</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
}
