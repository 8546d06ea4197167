using System.Numerics;

namespace Widgets;

/// <summary>One corner of a widget quad: position in the owner's space, texture coordinate, colour (0..1).</summary>
public struct UiVertex(Vector3 position, Vector2 uv, Vector4 color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public Vector4 Color = color;
}
