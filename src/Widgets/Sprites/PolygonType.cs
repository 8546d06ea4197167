namespace Widgets;

/// <summary>Built-in polygons of a polygon sprite.</summary>
public enum PolygonType
{
    None = 0,
    Circle = 1,
}
