using System.Numerics;
using Runtime;

namespace Widgets.Rendering;

/// <summary>A growable vertex list a widget fills with its quads; reused between refills so a refill allocates nothing.</summary>
public sealed class GeometryBuffer
{
    public UiVertex[] Vertices = new UiVertex[4];
    public int Count;

    public void Clear() => Count = 0;

    public void Add(Vector3 position, Vector2 uv, Vector4 color)
    {
        if (Count == Vertices.Length) Array.Resize(ref Vertices, Vertices.Length * 2);
        Vertices[Count++] = new UiVertex(position, uv, color);
    }

    /// <summary>Adds the axis-aligned quad (x0,y0)-(x1,y1) with texture rectangle (u0,v0)-(u1,v1); corners counter-clockwise from bottom left.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Vector4 color)
    {
        Add(new Vector3(x0, y0, 0), new Vector2(u0, v0), color);
        Add(new Vector3(x0, y1, 0), new Vector2(u0, v1), color);
        Add(new Vector3(x1, y1, 0), new Vector2(u1, v1), color);
        Add(new Vector3(x1, y0, 0), new Vector2(u1, v0), color);
    }

    /// <summary>A triangle as a quad whose last corner repeats the third.</summary>
    public void AddTriangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Vector4 color)
    {
        Add(new Vector3(a, 0), ua, color);
        Add(new Vector3(b, 0), ub, color);
        Add(new Vector3(c, 0), uc, color);
        Add(new Vector3(c, 0), uc, color);
    }
}
