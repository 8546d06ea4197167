using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// Springs a panel's object to a local position: each frame it covers the share 1 - e^(-strength·dt) of the
/// remaining way (moving the clip offset with it, so the clip region stays on screen), snaps within 0.1
/// units, disables itself and calls <see cref="onFinished"/> once. Disabling it stops the spring.
/// </summary>
public sealed class PanelSpring : Component
{
    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;

    /// <summary>Called once when the target is reached (single slot: assigning replaces).</summary>
    public Action? onFinished;

    /// <summary>Starts (or redirects) the spring on <paramref name="go"/>, adding the component when missing.</summary>
    public static PanelSpring Begin(SceneObject go, Vector3 position, float strength)
    {
        var sp = go.GetComponent<PanelSpring>() ?? go.AddComponent<PanelSpring>();
        sp.Target = position;
        sp.Strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    protected override void OnUpdate() => Advance(World.Time.DeltaTime);

    internal void Advance(float dt)
    {
        var before = Owner.LocalPosition;
        var after = Vector3.Lerp(before, Target, 1f - MathF.Exp(-Strength * dt));
        bool done = (after - Target).Length() < 0.1f;
        if (done) after = Target;
        var panel = GetComponent<ClipPanel>();
        if (panel != null) panel.MoveRelative(after - before);
        else Owner.LocalPosition = after;
        if (!done) return;
        Enabled = false;
        var cb = onFinished;
        try { cb?.Invoke(); } catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
