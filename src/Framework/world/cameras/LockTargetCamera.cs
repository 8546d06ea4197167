using System.Numerics;
using Runtime;

/// <summary>A follow camera: every frame it stands behind and above its target at the given angles and distance.</summary>
public class LockTargetCamera : Component
{
    public bool LookMode = true;
    public float cameraLensRotation = -45f;
    public float cameraAngle = 34f;
    public float cameraOffsetY = 1f;
    public float cameraDistance = 14f;
    public float cameraAngleAdd;
    public float cameraLensRotationAdd;
    public float cameraDistanceAdd;
    public SceneObject? target;
    public Vector3 vback = new(0, 0, -1);

    protected override void OnLateUpdate()
    {
        if (!LookMode || !Alive.Is(target)) return;
        var rotation = MathUtil.FromEulerDegrees(new Vector3(cameraAngle + cameraAngleAdd, cameraLensRotation + cameraLensRotationAdd, 0));
        Owner.Rotation = rotation;
        Owner.Position = target!.Position + new Vector3(0, cameraOffsetY, 0) + Vector3.Transform(vback, rotation) * (cameraDistance + cameraDistanceAdd);
    }
}
