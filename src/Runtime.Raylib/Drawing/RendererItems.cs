using System.Numerics;

namespace Runtime.Raylib.Drawing;

/// <summary>
/// Turns a renderer into a world-space draw item: a sprite's quad or a mesh's triangles, placed by its object.
/// The item is the caller's, refilled for each renderer (it is drawn at once and not kept).
/// </summary>
internal static class RendererItems
{
    private static readonly Color32 White = new(255, 255, 255);

    /// <summary>Refills <paramref name="item"/> for the renderer; false when it draws nothing this way.</summary>
    public static bool For(Renderer r, DrawItem item) => r switch
    {
        SpriteRenderer s => Sprite(s, Reset(item)),
        MeshRenderer m => MeshItem(m, Reset(item)),
        _ => false,
    };

    private static DrawItem Reset(DrawItem item)
    {
        item.Vertices.Clear();
        item.Indices.Clear();
        (item.Space, item.Texture, item.Material, item.Pass, item.Clip, item.Text) = (DrawSpace.World, null, null, -1, null, null);
        return item;
    }

    private static bool Sprite(SpriteRenderer s, DrawItem item)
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
        (item.Texture, item.RenderQueue, item.Source) = (texture, s.RenderQueue, s.Name);
        item.AddQuad(
            new DrawVertex(Vector3.Transform(new Vector3(x0, y1, 0), world), new(u0, vTop), c),
            new DrawVertex(Vector3.Transform(new Vector3(x1, y1, 0), world), new(u1, vTop), c),
            new DrawVertex(Vector3.Transform(new Vector3(x1, y0, 0), world), new(u1, vBottom), c),
            new DrawVertex(Vector3.Transform(new Vector3(x0, y0, 0), world), new(u0, vBottom), c));
        return true;
    }

    private static bool MeshItem(MeshRenderer m, DrawItem item)
    {
        var mesh = m.Mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return false;
        var world = m.Owner.WorldMatrix;
        (item.Material, item.RenderQueue, item.Source) = (m.Material, m.RenderQueue, m.Name);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : White;
            item.Vertices.Add(new DrawVertex(Vector3.Transform(mesh.Vertices[i], world), uv, c));
        }
        item.Indices.AddRange(mesh.Triangles);
        return true;
    }
}
