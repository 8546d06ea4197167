using System.Numerics;

namespace Runtime.Raylib.Drawing;

using Rlgl = Raylib_cs.Rlgl;

/// <summary>
/// What one camera's pass reuses from frame to frame, so that a steady frame allocates nothing: the renderers it
/// sees in drawing order, the projectors' receivers, the world view, and the post-render hooks' draw list with
/// its flush. The back end keeps one set per nesting level: a camera rendered from another's hook (or from a
/// renderer's will-render step) gets its own, and the outer camera's lists stay as they were.
/// </summary>
internal sealed class CameraPassBuffers
{
    private readonly DrawListPainter _painter;
    private readonly List<Renderer> _visible = new();
    private readonly List<Sortable> _sortable = new();
    private readonly List<Renderer> _seen = new();

    // Render queue, then sorting order, then creation: the index keeps the order total, so the sort is stable.
    private readonly record struct Sortable(Renderer Renderer, int Queue, int Order, int Index);

    private static readonly Comparison<Sortable> ByDrawOrder = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    public CameraPassBuffers(DrawListPainter painter)
    {
        _painter = painter;
        Flush = FlushImmediate;
    }

    public DrawListPainter.WorldView View { get; } = new();

    /// <summary>The draw item a sprite or mesh renderer is turned into, refilled for each.</summary>
    public DrawItem RendererItem { get; } = new();

    /// <summary>Projectors and their receivers for this camera (the count is what the lookup returns).</summary>
    public List<(Projector Projector, List<Renderer> Receivers)> Projected { get; } = new();

    /// <summary>The post-render hooks' items, drawn at the flush into the viewport set below.</summary>
    public DrawList Immediate { get; } = new();

    public Rect Pixels;
    public Matrix4x4 ToViewport;
    public Rect? Bounds;

    /// <summary>Draws the hooks' items so far and empties the list (made once, so handing it out allocates nothing).</summary>
    public Action Flush { get; }

    private void FlushImmediate()
    {
        _painter.Draw(Immediate, Pixels, ToViewport, Bounds);
        Immediate.Clear();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The enabled renderers on the camera's layers that its pass selection draws (and that the UI did not
    /// already draw this frame), by render queue, then sorting order, then creation.
    /// </summary>
    public List<Renderer> SortRenderers(Camera cam)
    {
        long frame = cam.Owner.World.Time.FrameCount;
        Renderer.AllVisible(_visible);
        _sortable.Clear();
        foreach (var r in _visible)
            if (cam.IsVisibleLayer(r.Layer) && r.DrawnWithUiFrame != frame && PassSelection.For(r.Material, cam).Draws)
                _sortable.Add(new Sortable(r, r.RenderQueue, r.SortingOrder, _sortable.Count));
        _visible.Clear();
        _sortable.Sort(ByDrawOrder);
        _seen.Clear();
        foreach (var s in _sortable) _seen.Add(s.Renderer);
        _sortable.Clear();
        return _seen;
    }

    /// <summary>Lets go of the frame's renderers, so the buffers keep nothing alive between frames.</summary>
    public void ReleaseRenderers()
    {
        _seen.Clear();
        foreach (var (_, receivers) in Projected) receivers.Clear();
    }
}
