using System.Numerics;

namespace Widgets;

/// <summary>Pivot positions as fractions: (0,0) bottom left, (1,1) top right.</summary>
public static class PivotMath
{
    public static Vector2 Offset(Pivot p) => p switch
    {
        Pivot.TopLeft => new(0f, 1f),
        Pivot.Top => new(0.5f, 1f),
        Pivot.TopRight => new(1f, 1f),
        Pivot.Left => new(0f, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1f, 0.5f),
        Pivot.BottomLeft => new(0f, 0f),
        Pivot.Bottom => new(0.5f, 0f),
        _ => new(1f, 0f),
    };
}
