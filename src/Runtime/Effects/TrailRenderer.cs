namespace Runtime;

/// <summary>A trail behind a moving object as data: its widths at the head and the tail, which effect scalers multiply.</summary>
public sealed class TrailRenderer : Renderer
{
    public float startWidth = 1f;
    public float endWidth = 1f;
    /// <summary>Seconds a point of the trail lives.</summary>
    public float time = 5f;
}
