using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// Places its children in cells of <see cref="CellWidth"/> x <see cref="CellHeight"/>, <see cref="MaxPerLine"/>
/// to a line (0: one line), in child order, from the first cell at the origin going right and down.
/// Repositions at start and when <see cref="RepositionNow"/> is set (after the frame's updates).
/// </summary>
public sealed class CellGrid : Component
{
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;
    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;
    public int MaxPerLine { get; set; }
    public bool HideInactive { get; set; } = true;
    /// <summary>Where the block of cells sits relative to the grid's origin.</summary>
    public Pivot Pivot { get; set; } = Pivot.TopLeft;
    public bool RepositionNow { get; set; }

    public Action? onReposition;

    protected override void OnStart() => Reposition();

    protected override void OnLateUpdate()
    {
        if (!RepositionNow) return;
        RepositionNow = false;
        Reposition();
    }

    public List<SceneObject> GetChildList()
    {
        var list = new List<SceneObject>();
        foreach (var c in Owner.Children) if (!HideInactive || c.ActiveSelf) list.Add(c);
        return list;
    }

    public void Reposition()
    {
        var children = GetChildList();
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (var c in children)
        {
            var p = c.LocalPosition;
            c.LocalPosition = Arrangement == GridArrangement.Horizontal
                ? new Vector3(CellWidth * x, -CellHeight * y, p.Z)
                : new Vector3(CellWidth * y, -CellHeight * x, p.Z);
            maxX = Math.Max(maxX, x); maxY = Math.Max(maxY, y);
            if (++x >= MaxPerLine && MaxPerLine > 0) { x = 0; ++y; }
        }
        if (Pivot != Pivot.TopLeft && children.Count > 0)
        {
            var po = PivotMath.Offset(Pivot);
            float w = (Arrangement == GridArrangement.Horizontal ? maxX : maxY) * CellWidth;
            float h = (Arrangement == GridArrangement.Horizontal ? maxY : maxX) * CellHeight;
            var shift = new Vector3(-po.X * w, (1 - po.Y) * h, 0);
            foreach (var c in children) c.LocalPosition += shift;
        }
        onReposition?.Invoke();
    }
}
