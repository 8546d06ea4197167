namespace Widgets;

/// <summary>Nine anchor points of a rectangle, as the layout of widgets and scroll content uses them.</summary>
public enum Pivot
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
