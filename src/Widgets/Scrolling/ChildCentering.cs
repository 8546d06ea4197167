using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// Put on the parent of a scroll view's items: when a drag ends it springs the panel so that the child nearest
/// to the clip region's centre sits at the centre, then calls <see cref="onFinished"/> (read when the spring arrives). Open for screens that
/// add their own reporting on top.
/// </summary>
public class ChildCentering : Component
{
    public float SpringStrength { get; set; } = 8f;

    /// <summary>Called when a centring spring arrives (single slot).</summary>
    public Action? onFinished;

    /// <summary>Called with the child chosen, when the spring starts.</summary>
    public Action<SceneObject>? onCenter;

    public SceneObject? centeredObject { get; private set; }

    private Action? _arrived;

    private ScrollView? View => Owner.GetComponentInParent<ScrollView>();

    protected override void OnEnable()
    {
        var v = View;
        if (v != null) v.onDragFinished = Recenter;
    }

    /// <summary>Centres on the active child closest to the centre of the clip region.</summary>
    public void Recenter()
    {
        var view = View;
        var panel = view?.Panel;
        if (view == null || panel == null) return;
        var centre = PanelCentreWorld(panel);
        SceneObject? best = null;
        float bestDist = float.MaxValue;
        foreach (var c in Owner.Children)
        {
            if (!c.ActiveInHierarchy) continue;
            float d = (c.Position - centre).LengthSquared();
            if (d < bestDist) { bestDist = d; best = c; }
        }
        if (best != null) CenterOn(best);
    }

    /// <summary>Springs the panel so that <paramref name="target"/> is at the centre of the clip region.</summary>
    public void CenterOn(SceneObject target)
    {
        var view = View;
        var panel = view?.Panel;
        if (view == null || panel == null) return;
        if (!Matrix4x4.Invert(panel.Owner.WorldMatrix, out var inv)) return;
        var r = panel.FinalClipRegion;
        var local = Vector3.Transform(target.Position, inv);
        var off = new Vector3(r.X - local.X, r.Y - local.Y, 0);
        if (view.Movement == ScrollMovement.Horizontal) off.Y = 0;
        if (view.Movement == ScrollMovement.Vertical) off.X = 0;
        view.StopMotion();
        centeredObject = target;
        var sp = PanelSpring.Begin(panel.Owner, panel.Owner.LocalPosition + off, SpringStrength);
        // The callback as it stands when the spring arrives: a screen may register it just after centring
        // (the reporting centre-on-child does so when it starts), and that first centring counts too.
        sp.onFinished = _arrived ??= () => onFinished?.Invoke();
        onCenter?.Invoke(target);
    }

    private static Vector3 PanelCentreWorld(ClipPanel panel)
    {
        var r = panel.FinalClipRegion;
        return panel.Owner.TransformPoint(new Vector3(r.X, r.Y, 0));
    }
}
