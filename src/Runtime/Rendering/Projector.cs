namespace Runtime;

/// <summary>Projects a material onto what lies in front of it (shadow blobs, markers), as data for the back end.</summary>
public sealed class Projector : Component
{
    public Material? Material;
    public bool Orthographic = true;
    public float OrthographicSize = 1f;
    public float FieldOfView = 30f;
    public float AspectRatio = 1f;
    public float NearClip = 0.1f;
    public float FarClip = 100f;
    /// <summary>Layers the projection does not fall on.</summary>
    public int IgnoreLayers;
}
