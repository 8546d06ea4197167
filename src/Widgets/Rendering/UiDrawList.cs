using System.Runtime.CompilerServices;
using Runtime;

namespace Widgets.Rendering;

/// <summary>
/// Builds one frame's UI draw list for a world: panels in depth order bring their batches up to date, render
/// queues are handed out, render callbacks run, and the batches, the effect renderers and the engine meshes in
/// the UI tree (<see cref="UiMeshItems"/>) are ordered by
/// (sorting order, render queue, submission order). The developer GUI's items follow, drawn after all else.
/// Back ends call <see cref="Build"/> once per frame from their draw step and draw the items in order.
/// </summary>
public sealed class UiDrawList
{
    private static readonly ConditionalWeakTable<World, UiDrawList> PerWorld = new();
    // Comparison delegates, not comparers: sorting with a comparer makes a fresh delegate on every call.
    private static readonly Comparison<UiDrawItem> Order = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
        : a.RenderQueue != b.RenderQueue ? a.RenderQueue.CompareTo(b.RenderQueue)
        : a.Submission.CompareTo(b.Submission);
    private static readonly Comparison<ClipPanel> PanelOrder = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationOrder.CompareTo(b.CreationOrder);

    private readonly List<ClipPanel> _panels = new();
    private readonly List<UiDrawItem> _items = new();
    private long _builtFrame = -1;

    public static UiDrawList For(World world) => PerWorld.GetValue(world, _ => new UiDrawList());

    /// <summary>The ordered items of this frame for <paramref name="world"/>; built once per frame.</summary>
    public static IReadOnlyList<UiDrawItem> Build(World world) => For(world).BuildFrame(world);

    /// <summary>The projection of the world's main UI event camera, or the default one.</summary>
    public static UiProjection ProjectionFor(World world) => EventCamera.FindForDrawing(world)?.Projection ?? UiProjection.Default;

    private IReadOnlyList<UiDrawItem> BuildFrame(World world)
    {
        long frame = world.Time.FrameCount;
        if (frame == _builtFrame && frame != 0) return _items;
        _builtFrame = frame;
        var projection = ProjectionFor(world);
        var cam = EventCamera.FindForDrawing(world);
        int cullingMask = cam == null ? -1 : cam.GetComponent<Camera>()?.CullingMask ?? cam.CullingMask;

        _panels.Clear();
        foreach (var p in ClipPanel.All)
            if (p.World == world && p.IsActiveAndEnabled && (cullingMask & (1 << p.Owner.Layer)) != 0) _panels.Add(p);
        _panels.Sort(PanelOrder);

        _items.Clear();
        int queue = 3000, submission = 0;
        foreach (var p in _panels)
        {
            var calls = p.DrawCalls; // by index: a foreach through the read-only view boxes an enumerator
            if (p.RenderQueue == RenderQueueMode.Automatic) p.StartingRenderQueue = queue;
            p.UpdateFrame(projection);
            queue = Math.Max(queue, p.EndRenderQueue);
            for (int i = 0; i < calls.Count; i++)
            {
                var b = calls[i];
                if (b.Callback != null && b.Callback.OnRender is { } cb)
                {
                    try { cb(b.Material); } catch (Exception ex) { EngineLog.Exception(ex); }
                }
                b.Item.Submission = submission++;
                _items.Add(b.Item);
            }
        }
        var toScreen = projection.WorldToScreen;
        foreach (var e in UiEffectRenderer.All)
        {
            if (e.World != world || !e.IsActiveAndEnabled || (cullingMask & (1 << e.Owner.Layer)) == 0) continue;
            e.Item.ToScreen = e.Owner.WorldMatrix * toScreen;
            e.Sync();
            e.Item.Submission = submission++;
            _items.Add(e.Item);
        }
        UiMeshItems.Append(world, cullingMask, projection, _items, ref submission);
        _items.Sort(Order);
        DevGui.AppendItems(world, _items);
        return _items;
    }
}
