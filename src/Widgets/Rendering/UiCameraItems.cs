using System.Runtime.CompilerServices;
using Runtime;

namespace Widgets.Rendering;

/// <summary>
/// What a second UI camera (one whose object carries an event camera, other than the camera the UI draws
/// through) draws when it is rendered: the widgets whose world z lies inside its near and far planes (which may
/// be negative: such a camera sees what lies behind it), each as its own item cut from its batch, in the UI's
/// draw order. A widget moved forward into that range is thus drawn again, above whatever was drawn in between.
/// </summary>
internal static class UiCameraItems
{
    private static readonly ConditionalWeakTable<Camera, Cache> PerCamera = new();

    private sealed class Cache
    {
        public readonly List<UiDrawItem> Items = new();
        public readonly List<UiDrawItem> Spare = new();
    }

    public static IReadOnlyList<IScreenItem> For(World world, Camera camera)
    {
        if (camera.Owner.GetComponent<EventCamera>() == null) return [];
        var ordered = UiDrawList.Build(world); // brings every batch up to date for this frame
        var cache = PerCamera.GetValue(camera, _ => new Cache());
        cache.Spare.AddRange(cache.Items);
        cache.Items.Clear();
        var batches = new Dictionary<UiDrawItem, DrawBatch>(ReferenceEqualityComparer.Instance);
        foreach (var p in ClipPanel.All)
            if (p.World == world)
                foreach (var b in p.DrawCalls) batches[b.Item] = b;
        foreach (var item in ordered)
        {
            if (!batches.TryGetValue(item, out var batch)) continue;
            foreach (var w in batch.Members)
            {
                if (!w.IsActiveAndEnabled || !InRange(camera, w.Owner)) continue;
                if (item.Kind == UiDrawItemKind.Text || batch.Members.Count == 1) { cache.Items.Add(item); break; }
                cache.Items.Add(Cut(cache, item, w.BatchOffset, w.BatchCount));
            }
        }
        return cache.Items;
    }

    private static bool InRange(Camera camera, SceneObject o)
    {
        float z = camera.WorldToView(o.Position).Z;
        return z >= camera.NearClip && z <= camera.FarClip;
    }

    private static UiDrawItem Cut(Cache cache, UiDrawItem from, int offset, int count)
    {
        UiDrawItem copy;
        if (cache.Spare.Count > 0) { copy = cache.Spare[^1]; cache.Spare.RemoveAt(cache.Spare.Count - 1); }
        else copy = new UiDrawItem();
        copy.Kind = from.Kind;
        copy.RenderQueue = from.RenderQueue;
        copy.SortingOrder = from.SortingOrder;
        copy.Texture = from.Texture;
        copy.Material = from.Material;
        copy.HasClip = from.HasClip;
        copy.Clip = from.Clip;
        copy.ClipSoftness = from.ClipSoftness;
        copy.ToScreen = from.ToScreen;
        copy.Name = from.Name;
        count = Math.Max(0, Math.Min(count, from.VertexCount - offset));
        if (copy.Vertices.Length < count) copy.Vertices = new UiVertex[count];
        Array.Copy(from.Vertices, offset, copy.Vertices, 0, count);
        copy.VertexCount = count;
        copy.Version++;
        return copy;
    }
}
