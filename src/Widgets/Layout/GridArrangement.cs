namespace Widgets;

/// <summary>Whether a grid fills rows first (horizontal) or columns first (vertical).</summary>
public enum GridArrangement
{
    Horizontal = 0,
    Vertical = 1,
}
