using System.Numerics;
using Runtime;

/// <summary>
/// Turns its object towards the main camera every frame: fully (LookMode off), or about the vertical only
/// (LookMode on), keeping the rotation it has when the direction vanishes.
/// </summary>
public class LookAtMainCamera : Component
{
    public bool LookMode;

    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var up = Vector3.UnitY;
        var d = cam.Owner.Position - Owner.Position;
        if (!LookMode)
        {
            if (d.LengthSquared() > 1e-10f) Owner.LookAt(cam.Owner.Position, up);
            return;
        }
        var forward = Vector3.Cross(Vector3.Cross(up, d), Owner.Up);
        if (forward.LengthSquared() < 1e-10f) return;
        Owner.LocalRotation = MathUtil.LookRotation(forward, up);
    }
}
