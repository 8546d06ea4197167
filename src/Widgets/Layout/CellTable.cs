using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// Lays its children out in <see cref="Columns"/> columns (0: one row), each column as wide as its widest
/// child and each row as tall as its tallest, with <see cref="Padding"/> around every cell; sizes come from
/// the widgets on and under each child.
/// </summary>
public sealed class CellTable : Component
{
    public int Columns { get; set; }
    public Vector2 Padding { get; set; }
    public bool HideInactive { get; set; } = true;
    public bool RepositionNow { get; set; }

    public Action? onReposition;

    protected override void OnStart() => Reposition();

    protected override void OnLateUpdate()
    {
        if (!RepositionNow) return;
        RepositionNow = false;
        Reposition();
    }

    /// <summary>Rectangle (x0, y0, x1, y1) of a child's widgets in the child's space; zero size without widgets.</summary>
    private static Vector4 ChildBounds(SceneObject child)
    {
        if (!Matrix4x4.Invert(child.WorldMatrix, out var inv)) return default;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var w in child.GetComponentsInChildren<Widget>())
            foreach (var c in w.LocalCorners)
            {
                var p = Vector3.Transform(Vector3.Transform(c, w.Owner.WorldMatrix), inv);
                min = Vector2.Min(min, new Vector2(p.X, p.Y)); max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        return min.X > max.X ? default : new Vector4(min.X, min.Y, max.X, max.Y);
    }

    public void Reposition()
    {
        var children = new List<SceneObject>();
        foreach (var c in Owner.Children) if (!HideInactive || c.ActiveSelf) children.Add(c);
        int cols = Columns > 0 ? Columns : Math.Max(1, children.Count);
        int rows = (children.Count + cols - 1) / cols;
        var bounds = children.Select(ChildBounds).ToList();
        var colW = new float[cols];
        var rowH = new float[Math.Max(rows, 1)];
        for (int i = 0; i < children.Count; i++)
        {
            var b = bounds[i];
            colW[i % cols] = MathF.Max(colW[i % cols], b.Z - b.X);
            rowH[i / cols] = MathF.Max(rowH[i / cols], b.W - b.Y);
        }
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            float x = Padding.X, y = -Padding.Y;
            for (int k = 0; k < col; k++) x += colW[k] + Padding.X * 2;
            for (int k = 0; k < row; k++) y -= rowH[k] + Padding.Y * 2;
            var b = bounds[i];
            var p = children[i].LocalPosition;
            // Align each child's top-left corner with its cell's top-left corner.
            children[i].LocalPosition = new Vector3(x - b.X, y - b.W, p.Z);
        }
        onReposition?.Invoke();
    }
}
