using System.Numerics;
using Runtime;
using Widgets;

/// <summary>The turn step shared by the model-view components that turn a model by dragging.</summary>
internal static class ModelTurn
{
    /// <summary>The rotation for a drag of <paramref name="dx"/> pixels: half a degree per pixel and unit of speed, against the drag.</summary>
    public static Quaternion For(float dx, float speed, float x, float z) =>
        MathUtil.FromEulerDegrees(new Vector3(x, -0.5f * dx * speed, z));

    /// <summary>Puts <paramref name="turn"/> in front of the local rotation (a turn in the parent's space).</summary>
    public static void Apply(SceneObject target, Quaternion turn) =>
        target.LocalRotation = Quaternion.Normalize(turn * target.LocalRotation);

    /// <summary>A drag that turns a model is no click.</summary>
    public static void SuppressClick()
    {
        var touch = EventCamera.currentTouch;
        if (touch != null) touch.ClickNotification = ClickNotification.None;
    }
}
