using System.Numerics;
using Runtime;

/// <summary>
/// Hands a particle shader where its object sits in the drawing camera's view and how it is scaled (mirrored
/// axes negated), just before each camera draws the renderer.
/// </summary>
public class ParticleScaler : Component
{
    private Renderer? _renderer;

    protected override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer != null) _renderer.WillRender += BeforeDraw;
    }

    protected override void OnDisable()
    {
        if (_renderer != null) _renderer.WillRender -= BeforeDraw;
        _renderer = null;
    }

    private void BeforeDraw(Renderer renderer, Camera camera)
    {
        var view = Vector3.Transform(Owner.Position, camera.WorldToViewMatrix);
        renderer.Material?.SetVector("_Position", new Vector4(view, 0));
        var local = Owner.LocalScale;
        var world = Owner.LossyScale;
        var scale = new Vector3(world.X < 0 ? -local.X : local.X, world.Y < 0 ? -local.Y : local.Y, world.Z < 0 ? -local.Z : local.Z);
        renderer.InstanceMaterial?.SetVector("_Scale", new Vector4(scale, 0));
    }
}
