using System.Numerics;
using System.Runtime.CompilerServices;
using Runtime;

namespace Widgets.Rendering;

/// <summary>
/// Engine meshes inside the UI tree on layers the UI camera shows (effects and models among the widgets): each
/// becomes a UI draw item with the renderer's render queue and sorting order, so it is ordered with the panels'
/// batches, and a material that carries "_Area" (min x, min y, max x, max y in world units from the UI root) is
/// cut to that rectangle. Cameras skip these renderers in the frames the UI draws them.
/// </summary>
internal static class UiMeshItems
{
    public const string AreaProperty = "_Area";

    private sealed class Entry
    {
        public readonly UiDrawItem Item = new() { Kind = UiDrawItemKind.Effect };
        public readonly UiMaterial Material = new();
        public Mesh? Mesh;
        public int MeshVersion = -1;
    }

    private static readonly ConditionalWeakTable<MeshRenderer, Entry> Entries = new();

    public static void Append(World world, int cullingMask, UiProjection projection, List<UiDrawItem> items, ref int submission)
    {
        var root = WidgetRoot.Find(world);
        if (root == null) return;
        long frame = world.Time.FrameCount;
        var toScreen = projection.WorldToScreen;
        var all = MeshRenderer.AllEnabled;
        for (int n = 0; n < all.Count; n++)
        {
            var r = all[n];
            if (r.World != world || r.IsStaticBatched || (cullingMask & (1 << r.Layer)) == 0 || r.Mesh is not { } mesh) continue;
            if (WidgetRoot.FindInParents(r.Owner) != root) continue;
            var e = Entries.GetValue(r, _ => new Entry());
            var item = e.Item;
            if (e.Mesh != mesh || e.MeshVersion != mesh.Version) Fill(e, mesh);
            var m = r.Material;
            item.RenderQueue = r.RenderQueue;
            item.SortingOrder = r.SortingOrder;
            e.Material.ShaderName = m?.ShaderName ?? UiMaterial.DefaultShader;
            item.Material = e.Material;
            item.Texture = m?.MainTexture is { } t ? UiTexture.Of(t) : null;
            item.ToScreen = r.Owner.WorldMatrix * toScreen;
            item.HasClip = m != null && m.HasProperty(AreaProperty);
            if (item.HasClip) item.Clip = AreaOnScreen(m!.GetVector(AreaProperty), root.Owner.Position, toScreen);
            item.Name = r.Name;
            item.Submission = submission++;
            r.DrawnWithUiFrame = frame;
            items.Add(item);
        }
    }

    /// <summary>Triangles as quads whose last corner repeats the third (the screen items draw quads).</summary>
    private static void Fill(Entry e, Mesh mesh)
    {
        e.Mesh = mesh;
        e.MeshVersion = mesh.Version;
        var tris = mesh.Triangles;
        int n = tris.Length / 3 * 4;
        var item = e.Item;
        if (item.Vertices.Length < n) item.Vertices = new UiVertex[n];
        int k = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            for (int c = 0; c < 4; c++)
            {
                int i = tris[t + Math.Min(c, 2)];
                var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
                var col = i < mesh.Colors.Length ? mesh.Colors[i] : new Color32(255, 255, 255);
                item.Vertices[k++] = new UiVertex(mesh.Vertices[i], uv, new Vector4(col.R, col.G, col.B, col.A) / 255f);
            }
        }
        item.VertexCount = n;
        item.Version++;
    }

    private static ScreenRect AreaOnScreen(Vector4 area, Vector3 rootPosition, Matrix4x4 toScreen)
    {
        var a = Vector3.Transform(new Vector3(rootPosition.X + area.X, rootPosition.Y + area.Y, rootPosition.Z), toScreen);
        var b = Vector3.Transform(new Vector3(rootPosition.X + area.Z, rootPosition.Y + area.W, rootPosition.Z), toScreen);
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new ScreenRect(x0, y0, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
