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
    /// <summary>A fan from the centre through the sprite's clip nodes (see <see cref="SpriteWidget.ClipNodes"/>).</summary>
    Polygon = 5,
    /// <summary>Nine-sliced with the borders the widget gives (<see cref="SpriteWidget.SlicedVector"/>), not the atlas's.</summary>
    Sliced1 = 6,
}
