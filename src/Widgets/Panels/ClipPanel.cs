using System.Numerics;
using Runtime;
using Widgets.Rendering;

namespace Widgets;

/// <summary>
/// Collects the widgets below it, orders them by depth, batches consecutive widgets that share material and
/// texture, and clips them to its region. Panels draw in order of <see cref="Depth"/>; every batch takes the
/// panel's <see cref="SortingOrder"/> and a render queue counted from <see cref="StartingRenderQueue"/>.
///
/// Per frame only widgets marked changed (and, with <see cref="WatchTransforms"/>, widgets whose placement
/// under the panel moved, as the scene objects report it) are refilled and written into their batch in place;
/// the batches are rebuilt only when widgets come, go, change depth, material or vertex count. A frame where
/// nothing changed does no work per widget.
/// </summary>
public sealed class ClipPanel : Component
{
    private static readonly List<ClipPanel> Live = new();
    private static int _created;

    private readonly List<Widget> _widgets = new();
    private readonly List<Widget> _changed = new();
    private readonly List<DrawBatch> _batches = new();
    private readonly List<DrawBatch> _spareBatches = new();
    private bool _membershipDirty = true;
    [SavedField] private int _depth;

    internal readonly int CreationOrder = ++_created;

    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public int SortingOrder { get; set; }

    /// <summary>Render queue of the first batch; computed each frame in <see cref="RenderQueueMode.Automatic"/> mode.</summary>
    public int StartingRenderQueue { get; set; } = 3000;

    public RenderQueueMode RenderQueue { get; set; } = RenderQueueMode.Automatic;

    public PanelClipping Clipping { get; set; }

    /// <summary>Clip region in the panel's space before the offset: (centre x, centre y, width, height).</summary>
    public Vector4 BaseClipRegion { get; set; } = new(0, 0, 300, 200);

    /// <summary>Moves the clip region against the panel's movement so that it stays put on screen while content scrolls.</summary>
    public Vector2 ClipOffset { get; set; }

    /// <summary>Width of the fade inside the edges (soft clipping), in UI units.</summary>
    public Vector2 ClipSoftness { get; set; } = new(4, 4);

    /// <summary>Multiplies the alpha of every widget of the panel.</summary>
    public float Alpha
    {
        get => _alpha;
        set { if (_alpha == value) return; _alpha = value; foreach (var w in _widgets) w.MarkAsChanged(); }
    }

    private float _alpha = 1f;

    /// <summary>Pick up moves made through the transform of a widget's object or of its parents below the panel.</summary>
    public bool WatchTransforms
    {
        get => _watchTransforms;
        set
        {
            if (_watchTransforms == value) return;
            _watchTransforms = value;
            // Moves made while not watching went unnoticed: place every widget afresh once.
            if (value) foreach (var w in _widgets) NoteChanged(w);
        }
    }

    private bool _watchTransforms = true;

    /// <summary>Widgets the last <see cref="UpdateFrame"/> refilled, rewrote or rebatched: its work per widget.</summary>
    internal int WidgetsVisitedLastFrame { get; private set; }

    public bool HasClipping => Clipping != PanelClipping.None;

    /// <summary>The clip region with the offset applied: (centre x, centre y, width, height); the screen when not clipping.</summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            if (HasClipping)
            {
                var b = BaseClipRegion;
                return new Vector4(b.X + ClipOffset.X, b.Y + ClipOffset.Y, b.Z, b.W);
            }
            var size = ScreenSizeInPanelUnits();
            return new Vector4(0, 0, size.X, size.Y);
        }
    }

    /// <summary>Size of the visible area: the clip region's size, or the screen's.</summary>
    public Vector2 GetViewSize() => HasClipping ? new Vector2(BaseClipRegion.Z, BaseClipRegion.W) : ScreenSizeInPanelUnits();

    public IReadOnlyList<DrawBatch> DrawCalls => _batches;
    public IReadOnlyList<Widget> Widgets => _widgets;

    // The list itself, not a read-only view: a foreach through the interface boxes an enumerator every frame.
    internal static List<ClipPanel> All => Live;

    /// <summary>
    /// Moves the content: the panel by <paramref name="delta"/>, its clip offset the other way, so the clip region
    /// stays put on screen. Every scrolling list keeps these signs: scrolling a vertical list on through its data
    /// raises the panel's y (the clip offset's y goes negative), and pulled past its start the panel's y is below
    /// where it started; scrolling a horizontal list on lowers the panel's x (the clip offset's x goes positive),
    /// and pulled past its start the panel's x is right of where it started.
    /// </summary>
    public void MoveRelative(Vector3 delta)
    {
        Owner.LocalPosition += delta;
        ClipOffset -= new Vector2(delta.X, delta.Y);
    }

    /// <summary>True when the point (panel space) is inside the clip region, or always without clipping.</summary>
    public bool IsInside(Vector2 panelPoint)
    {
        if (!HasClipping) return true;
        var r = FinalClipRegion;
        return MathF.Abs(panelPoint.X - r.X) <= r.Z / 2 && MathF.Abs(panelPoint.Y - r.Y) <= r.W / 2;
    }

    /// <summary>The panel the object belongs to (on it or among its parents).</summary>
    public static ClipPanel? Find(SceneObject o) => o.GetComponentInParent<ClipPanel>();

    protected override void OnEnable()
    {
        Live.Add(this);
        foreach (var w in Owner.GetComponentsInChildren<Widget>()) w.RefreshPanel();
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        foreach (var w in _widgets.ToArray()) w.RefreshPanel();
    }

    internal void Add(Widget w)
    {
        if (_widgets.Contains(w)) return;
        _widgets.Add(w);
        _membershipDirty = true;
    }

    internal void Remove(Widget w)
    {
        if (_widgets.Remove(w)) _membershipDirty = true;
        if (w.QueuedAsChanged) { _changed.Remove(w); w.QueuedAsChanged = false; }
    }

    internal void NoteMembershipChanged() => _membershipDirty = true;

    internal void NoteChanged(Widget w)
    {
        if (w.QueuedAsChanged) return;
        w.QueuedAsChanged = true;
        _changed.Add(w);
    }

    private Vector2 ScreenSizeInPanelUnits()
    {
        float s = Owner.LossyScale.X;
        var proj = UiDrawList.ProjectionFor(World);
        float units = s == 0 ? 1 : 1f / (s * proj.PixelsPerUnit);
        return new Vector2(proj.ScreenWidth * units, proj.ScreenHeight * units);
    }

    /// <summary>The widget's placement in this panel's space.</summary>
    private Matrix4x4 ToPanel(Widget w)
    {
        var m = Matrix4x4.Identity;
        for (var o = w.Owner; o != null && o != Owner; o = o.Parent) m *= o.LocalMatrix;
        return m;
    }

    /// <summary>Brings geometry and batches up to date and stamps the items with clip and placement. Once per frame.</summary>
    internal void UpdateFrame(in UiProjection projection)
    {
        WidgetsVisitedLastFrame = 0;
        if (!_membershipDirty)
        {
            for (int i = 0; i < _changed.Count && !_membershipDirty; i++)
            {
                var w = _changed[i];
                WidgetsVisitedLastFrame++;
                w.QueuedAsChanged = false;
                if (w.DrawsText) { if (w.GeometryDirty) w.Refill(); { w.LastToPanel = ToPanel(w); w.CapturePlacement(Owner); } continue; }
                if (w.GeometryDirty) w.Refill();
                if (w.Geometry.Count != w.BatchCount || w.Batch == null) { _membershipDirty = true; break; }
                { w.LastToPanel = ToPanel(w); w.CapturePlacement(Owner); }
                WriteInto(w.Batch.Item.Vertices, w.BatchOffset, w);
                w.Batch.Item.MarkRange(w.BatchOffset, w.BatchCount);
                w.Batch.Item.Version++;
            }
            if (!_membershipDirty) _changed.Clear();
        }
        if (_membershipDirty) Rebuild();
        Stamp(projection);
    }

    private static void WriteInto(UiVertex[] target, int offset, Widget w)
    {
        var m = w.LastToPanel;
        var src = w.Geometry.Vertices;
        int n = w.Geometry.Count;
        bool identity = m.IsIdentity;
        for (int i = 0; i < n; i++)
        {
            var v = src[i];
            if (!identity) v.Position = Vector3.Transform(v.Position, m);
            target[offset + i] = v;
        }
    }

    private void Rebuild()
    {
        foreach (var w in _changed) w.QueuedAsChanged = false;
        _changed.Clear();
        _membershipDirty = false;
        _widgets.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationOrder.CompareTo(b.CreationOrder));

        foreach (var b in _batches) { b.Members.Clear(); b.Callback = null; _spareBatches.Add(b); }
        _batches.Clear();

        DrawBatch? current = null;
        foreach (var w in _widgets)
        {
            WidgetsVisitedLastFrame++;
            if (w.GeometryDirty) w.Refill();
            { w.LastToPanel = ToPanel(w); w.CapturePlacement(Owner); }
            bool alone = w.DrawsText || w.OnRender != null;
            var mat = w.Material;
            var tex = w.MainTexture;
            if (current == null || alone || current.Callback != null || current.Item.Kind == UiDrawItemKind.Text
                || !ReferenceEquals(current.SourceMaterial, mat) || !ReferenceEquals(current.Item.Texture, tex))
            {
                current = TakeBatch();
                current.SourceMaterial = mat;
                UiShaders.Check(mat?.ShaderName ?? UiMaterial.DefaultShader);
                current.Material = mat?.Clone() ?? new UiMaterial();
                current.Material.MainTexture = tex;
                current.Item.Texture = tex;
                current.Item.Kind = w.DrawsText ? UiDrawItemKind.Text : UiDrawItemKind.Quads;
                current.Item.Name = Name + "/" + w.Name;
                if (w.OnRender != null) current.Callback = w;
                _batches.Add(current);
            }
            current.Members.Add(w);
            w.Batch = current;
        }

        foreach (var b in _batches)
        {
            var item = b.Item;
            item.Material = b.Material;
            item.Version++;
            item.FullDirty = true;
            if (item.Kind == UiDrawItemKind.Text)
            {
                // A text item carries runs, not quads; a batch that held quads before leaves them behind, and a
                // back end drawing the item's vertices would show them as boxes. (The other way round, the runs.)
                Array.Clear(item.Vertices);
                ((Label)b.Members[0]).ResetCopy();
                continue;
            }
            item.TextRuns.Clear(); // left by a label that had this batch before
            int total = 0;
            foreach (var w in b.Members) total += w.Geometry.Count;
            if (item.Vertices.Length < total) item.Vertices = new UiVertex[Math.Max(total, item.Vertices.Length * 2)];
            int offset = 0;
            foreach (var w in b.Members)
            {
                w.BatchOffset = offset;
                w.BatchCount = w.Geometry.Count;
                WriteInto(item.Vertices, offset, w);
                offset += w.Geometry.Count;
            }
            item.VertexCount = total;
        }
    }

    private DrawBatch TakeBatch()
    {
        if (_spareBatches.Count == 0) return new DrawBatch(this);
        var b = _spareBatches[^1];
        _spareBatches.RemoveAt(_spareBatches.Count - 1);
        return b;
    }

    private void Stamp(in UiProjection projection)
    {
        var panelToScreen = Owner.WorldMatrix * projection.WorldToScreen;
        bool clip = HasClipping;
        ScreenRect rect = default;
        Vector2 soft = default;
        if (clip)
        {
            var r = FinalClipRegion;
            var a = Vector3.Transform(new Vector3(r.X - r.Z / 2, r.Y - r.W / 2, 0), panelToScreen);
            var c = Vector3.Transform(new Vector3(r.X + r.Z / 2, r.Y + r.W / 2, 0), panelToScreen);
            rect = new ScreenRect(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
            float px = r.Z == 0 ? 0 : rect.Width / r.Z;
            soft = Clipping == PanelClipping.SoftClip ? ClipSoftness * px : Vector2.Zero;
        }
        int queue = StartingRenderQueue;
        foreach (var b in _batches)
        {
            var item = b.Item;
            b.RenderQueue = queue++;
            b.SortingOrder = SortingOrder;
            b.Material.RenderQueue = b.RenderQueue;
            item.HasClip = clip;
            item.Clip = rect;
            item.ClipSoftness = soft;
            if (item.Kind == UiDrawItemKind.Text)
            {
                var label = (Label)b.Members[0];
                item.ToScreen = label.LastToPanel * panelToScreen;
                label.CopyRunsInto(item);
            }
            else item.ToScreen = panelToScreen;
        }
    }

    /// <summary>Render queue after this panel's last batch.</summary>
    internal int EndRenderQueue => StartingRenderQueue + _batches.Count;
}
