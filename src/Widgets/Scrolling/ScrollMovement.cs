namespace Widgets;

/// <summary>Axes a scroll view moves along.</summary>
public enum ScrollMovement
{
    Horizontal = 0,
    Vertical = 1,
    Unrestricted = 2,
    Custom = 3,
}
