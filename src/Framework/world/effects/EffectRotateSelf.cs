using System.Numerics;
using Runtime;

/// <summary>Spins an effect about its own axes (degrees per second).</summary>
public class EffectRotateSelf : Component
{
    public float rotationSpeedX = 90f;
    public float rotationSpeedY;
    public float rotationSpeedZ;
    internal Vector3 rotationVector;
    internal SceneObject? _transform;

    protected override void OnStart()
    {
        _transform = Owner;
        rotationVector = new Vector3(rotationSpeedX, rotationSpeedY, rotationSpeedZ);
    }

    protected override void OnUpdate() => _transform?.Rotate(rotationVector * World.Time.DeltaTime);
}
