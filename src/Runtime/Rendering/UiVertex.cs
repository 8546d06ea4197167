using System.Numerics;

namespace Runtime;

/// <summary>One corner of a screen-item quad (a widget's, in the UI): position in the item's space, texture coordinate, colour (0..1).</summary>
public struct UiVertex(Vector3 position, Vector2 uv, Vector4 color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public Vector4 Color = color;
}
