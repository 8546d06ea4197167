namespace Runtime;

/// <summary>A light as data: kind, colour, intensity, range, spot angle, the layers it lights, shadows.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 30f;
    public int CullingMask = -1;
    public bool Shadows;
}
