using System.Numerics;
using CAMERA_EFFECT;
using Runtime;

/// <summary>
/// Put on each widget the UI mask focuses: holds it at world z = -11 (inside the mask camera's range) wherever
/// the UI moves it in x and y, and puts it back at z = 0 when removed.
/// </summary>
public class FocusUIObject : Component
{
    private SceneObject? cachedTransform;
    public Vector3 pos;

    protected override void OnWake()
    {
        cachedTransform = Owner;
        Hold(GuideMaskEffectHelper.FocusZ);
    }

    protected override void OnUpdate() => Hold(GuideMaskEffectHelper.FocusZ);

    protected override void OnDestroy()
    {
        if (!Alive.Is(cachedTransform)) return;
        Hold(0);
        // Off and on again, so the UI takes the widget's new place into its batches at once.
        cachedTransform!.SetActive(false);
        cachedTransform.SetActive(true);
    }

    private void Hold(float z)
    {
        if (!Alive.Is(cachedTransform)) return;
        var p = cachedTransform!.Position;
        pos = new Vector3(p.X, p.Y, z);
        cachedTransform.Position = pos;
    }
}
