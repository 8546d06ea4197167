using System.Numerics;
using Runtime;

/// <summary>Scrolls the main texture of the renderer's first own material at a steady speed while enabled.</summary>
public class UvAnimation : Component
{
    public float xspeed;
    public float yspeed;
    internal Material? _material;
    internal Vector2 offset;

    protected override void OnEnable()
    {
        offset = Vector2.Zero;
        _material ??= GetComponent<Renderer>()?.InstanceMaterialAt(0);
    }

    protected override void OnUpdate()
    {
        offset += new Vector2(xspeed, yspeed) * World.Time.DeltaTime;
        if (Alive.Is(_material)) _material!.MainTextureOffset = offset;
    }
}
