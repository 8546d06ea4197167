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
    /// <summary>Filled by subclasses that override the fill; the base draws it simple.</summary>
    Polygon = 5,
    /// <summary>Filled by subclasses that override the fill; the base draws it simple.</summary>
    Sliced1 = 6,
}
