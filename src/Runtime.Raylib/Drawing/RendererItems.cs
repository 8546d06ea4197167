using System.Numerics;

namespace Runtime.Raylib.Drawing;

/// <summary>Turns a renderer into a world-space draw item: a sprite's quad or a mesh's triangles, placed by its object.</summary>
internal static class RendererItems
{
    private static readonly Color32 White = new(255, 255, 255);

    public static DrawItem? For(Renderer r) => r switch
    {
        SpriteRenderer s => Sprite(s),
        MeshRenderer m => MeshItem(m),
        _ => null,
    };

    private static DrawItem? Sprite(SpriteRenderer s)
    {
        var texture = s.Texture ?? s.Material?.MainTexture;
        var world = s.Owner.WorldMatrix;
        var size = s.Size;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        var uv = s.UvRect;
        float u0 = s.FlipX ? uv.XMax : uv.X, u1 = s.FlipX ? uv.X : uv.XMax;
        // World y is up while texture v runs down: the top edge takes the rectangle's top row.
        float vTop = s.FlipY ? uv.YMax : uv.Y, vBottom = s.FlipY ? uv.Y : uv.YMax;
        var c = (s.Color * (s.Material?.Color ?? Color.White)).ToColor32();
        var item = new DrawItem { Space = DrawSpace.World, Texture = texture, RenderQueue = s.RenderQueue, Source = s.Name };
        item.AddQuad(
            new DrawVertex(Vector3.Transform(new Vector3(x0, y1, 0), world), new(u0, vTop), c),
            new DrawVertex(Vector3.Transform(new Vector3(x1, y1, 0), world), new(u1, vTop), c),
            new DrawVertex(Vector3.Transform(new Vector3(x1, y0, 0), world), new(u1, vBottom), c),
            new DrawVertex(Vector3.Transform(new Vector3(x0, y0, 0), world), new(u0, vBottom), c));
        return item;
    }

    private static DrawItem? MeshItem(MeshRenderer m)
    {
        var mesh = m.Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return null;
        var world = m.Owner.WorldMatrix;
        var item = new DrawItem { Space = DrawSpace.World, Material = m.Material, RenderQueue = m.RenderQueue, Source = m.Name };
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : White;
            item.Vertices.Add(new DrawVertex(Vector3.Transform(mesh.Vertices[i], world), uv, c));
        }
        item.Indices.AddRange(mesh.Triangles);
        return item;
    }
}
