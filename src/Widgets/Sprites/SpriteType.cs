namespace Widgets;

/// <summary>How a sprite or texture fills its rectangle.</summary>
public enum SpriteType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
    /// <summary>Drawn as sliced.</summary>
    Advanced = 4,
}
