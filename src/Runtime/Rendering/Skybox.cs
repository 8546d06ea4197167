namespace Runtime;

/// <summary>The material a camera clears to when its clear mode is <see cref="ClearMode.Skybox"/>.</summary>
public sealed class Skybox : Component
{
    public Material? Material;

    /// <summary>
    /// What a camera clearing with its sky box fills the picture with: the colour of its enabled sky box's
    /// material; without one (or when it is switched off), its background colour.
    /// </summary>
    public static Color ClearColorOf(Camera camera) =>
        camera.GetComponent<Skybox>() is { Enabled: true, Material: { } m } ? m.Color : camera.BackgroundColor;
}
