using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// The box the UI event camera tests the pointer against, in its object's space. An object needs one to
/// receive UI events; with a widget on the object it follows the widget's rectangle.
/// </summary>
public sealed class HitBox : Component
{
    private static readonly List<HitBox> Live = new();

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = new(100, 100, 0);

    // The list itself, not a read-only view: a foreach through the interface boxes an enumerator every frame.
    internal static List<HitBox> All => Live;

    protected override void OnWake()
    {
        var w = GetComponent<Widget>();
        if (w != null) FitTo(w);
    }

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    public void FitTo(Widget w)
    {
        var r = w.LocalRect;
        Center = new Vector3((r.X + r.Z) / 2, (r.Y + r.W) / 2, 0);
        Size = new Vector3(r.Z - r.X, r.W - r.Y, 0);
    }

    /// <summary>True when the world point lies inside the box (z ignored).</summary>
    public bool Contains(Vector3 worldPoint)
    {
        if (!Matrix4x4.Invert(Owner.WorldMatrix, out var inv)) return false;
        var p = Vector3.Transform(worldPoint, inv);
        return MathF.Abs(p.X - Center.X) <= Size.X / 2 && MathF.Abs(p.Y - Center.Y) <= Size.Y / 2;
    }
}
