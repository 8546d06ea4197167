namespace Runtime;

/// <summary>
/// One thing to draw: triangles (vertices and indices, three per triangle) with a texture or material, or a
/// text run; optionally clipped to a rectangle in the item's space. Lower render queues draw first.
/// </summary>
public sealed class DrawItem
{
    public int RenderQueue { get; set; } = RenderQueues.Transparent;
    public DrawSpace Space { get; set; } = DrawSpace.Screen;
    public Texture? Texture { get; set; }
    public Material? Material { get; set; }

    /// <summary>The pass of the material's shader this item draws with (immediate quads choose theirs); -1: every pass in turn.</summary>
    public int Pass { get; set; } = -1;
    public Rect? Clip { get; set; }
    public List<DrawVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public TextRun? Text { get; set; }

    /// <summary>Who made it (a widget, a renderer); for recording and debugging only.</summary>
    public string Source { get; set; } = "";

    /// <summary>Adds a quad from four corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(DrawVertex tl, DrawVertex tr, DrawVertex br, DrawVertex bl)
    {
        int b = Vertices.Count;
        Vertices.Add(tl); Vertices.Add(tr); Vertices.Add(br); Vertices.Add(bl);
        Indices.Add(b); Indices.Add(b + 1); Indices.Add(b + 2);
        Indices.Add(b); Indices.Add(b + 2); Indices.Add(b + 3);
    }

    /// <summary>An axis-aligned rectangle in screen space with a uv rectangle and one colour.</summary>
    public void AddRect(Rect r, Rect uv, Color32 color, float z = 0)
    {
        AddQuad(
            new DrawVertex(new(r.X, r.Y, z), new(uv.X, uv.Y), color),
            new DrawVertex(new(r.XMax, r.Y, z), new(uv.XMax, uv.Y), color),
            new DrawVertex(new(r.XMax, r.YMax, z), new(uv.XMax, uv.YMax), color),
            new DrawVertex(new(r.X, r.YMax, z), new(uv.X, uv.YMax), color));
    }
}
