namespace Widgets;

/// <summary>Horizontal placement of each line inside a label.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
