namespace Runtime;

/// <summary>The material a camera clears to when its clear mode is <see cref="ClearMode.Skybox"/>.</summary>
public sealed class Skybox : Component
{
    public Material? Material;
}
