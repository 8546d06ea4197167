namespace Runtime;

/// <summary>Coordinates of a draw item's vertices.</summary>
public enum DrawSpace
{
    /// <summary>Pixels of the camera's viewport, origin top-left, y down.</summary>
    Screen,
    /// <summary>World units, seen through the camera.</summary>
    World,
    /// <summary>0..1 over the viewport, origin bottom-left (immediate-mode drawing in post-render hooks).</summary>
    Normalized,
}
