using System.Numerics;
using System.Runtime.CompilerServices;
using Runtime;

namespace Widgets.Rendering;

/// <summary>
/// What a second UI camera (one whose object carries an event camera, other than the camera the UI draws
/// through) draws when it is rendered: the widgets whose world z lies inside its near and far planes (which may
/// be negative: such a camera sees what lies behind it), each as its own item cut from its batch, in the UI's
/// draw order. A widget moved forward into that range is thus drawn again, above whatever was drawn in between.
/// The camera the UI draws through keeps to its planes too: while every widget lies inside them it draws the
/// whole list as built; otherwise only the widgets inside, cut from their batches the same way.
/// </summary>
internal static class UiCameraItems
{
    private static readonly ConditionalWeakTable<Camera, Cache> PerCamera = new();

    private sealed class Cache
    {
        public readonly List<UiDrawItem> Items = new();
        // Only the cut copies are reused: the list also holds the frame's own items, which must stay untouched.
        public readonly List<UiDrawItem> Copies = new();
        public readonly List<UiDrawItem> Spare = new();
        public readonly Dictionary<UiDrawItem, DrawBatch> Batches = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly ConditionalWeakTable<Camera, Cache>.CreateValueCallback NewCache = _ => new Cache();

    public static IReadOnlyList<IScreenItem> For(World world, Camera camera)
    {
        if (camera.Owner.GetComponent<EventCamera>() == null) return [];
        return Select(world, camera, UiDrawList.Build(world), keepUnbatched: false); // the build brings every batch up to date for this frame
    }

    /// <summary>What the drawing camera draws: the whole list while every widget lies inside its planes.</summary>
    public static IReadOnlyList<IScreenItem> ForDrawing(World world, Camera camera)
    {
        var ordered = UiDrawList.Build(world);
        var range = new ClipRange(camera);
        foreach (var p in ClipPanel.All)
        {
            if (p.World != world) continue;
            var batches = p.DrawCalls;
            for (int i = 0; i < batches.Count; i++) // by index here and below: a foreach over the interface would box its enumerator
                foreach (var w in batches[i].Members)
                    if (w.IsActiveAndEnabled && !range.Contains(w.Owner)) return Select(world, camera, ordered, keepUnbatched: true);
        }
        return ordered;
    }

    // Items outside every panel's batches (the developer GUI) are the drawing camera's alone.
    private static IReadOnlyList<IScreenItem> Select(World world, Camera camera, IReadOnlyList<UiDrawItem> ordered, bool keepUnbatched)
    {
        var range = new ClipRange(camera);
        var cache = PerCamera.GetValue(camera, NewCache);
        cache.Spare.AddRange(cache.Copies);
        cache.Copies.Clear();
        cache.Items.Clear();
        var batches = cache.Batches;
        batches.Clear();
        foreach (var p in ClipPanel.All)
            if (p.World == world)
                for (int i = 0; i < p.DrawCalls.Count; i++) batches[p.DrawCalls[i].Item] = p.DrawCalls[i];
        for (int o = 0; o < ordered.Count; o++)
        {
            var item = ordered[o];
            if (!batches.TryGetValue(item, out var batch))
            {
                if (keepUnbatched) cache.Items.Add(item);
                continue;
            }
            // Neighbouring members inside the range go out as one cut, so a batch with one widget moved away
            // costs two draws rather than one per widget.
            int runStart = -1, runEnd = -1;
            foreach (var w in batch.Members)
            {
                if (!w.IsActiveAndEnabled || !range.Contains(w.Owner)) continue;
                if (item.Kind == UiDrawItemKind.Text || batch.Members.Count == 1) { cache.Items.Add(item); runStart = -1; break; }
                if (runStart >= 0 && w.BatchOffset == runEnd) { runEnd += w.BatchCount; continue; }
                if (runStart >= 0) cache.Items.Add(Cut(cache, item, runStart, runEnd - runStart));
                (runStart, runEnd) = (w.BatchOffset, w.BatchOffset + w.BatchCount);
            }
            if (runStart >= 0) cache.Items.Add(Cut(cache, item, runStart, runEnd - runStart));
        }
        batches.Clear(); // holds nothing between frames
        return cache.Items;
    }

    /// <summary>A camera's near and far planes as a test on world points (the view's z along its forward).</summary>
    private readonly struct ClipRange(Camera camera)
    {
        private readonly Vector3 _eye = camera.Owner.Position;
        private readonly Vector3 _forward = Vector3.Transform(Vector3.UnitZ, camera.Owner.Rotation);
        private readonly float _near = camera.NearClip, _far = camera.FarClip;

        public bool Contains(SceneObject o)
        {
            float z = Vector3.Dot(o.Position - _eye, _forward);
            return z >= _near && z <= _far;
        }
    }

    private static UiDrawItem Cut(Cache cache, UiDrawItem from, int offset, int count)
    {
        UiDrawItem copy;
        if (cache.Spare.Count > 0) { copy = cache.Spare[^1]; cache.Spare.RemoveAt(cache.Spare.Count - 1); }
        else copy = new UiDrawItem();
        cache.Copies.Add(copy);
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
