using System.Numerics;
using Runtime;
using Widgets.Rendering;

namespace Widgets;

/// <summary>
/// Base of everything a panel draws: a rectangle of <see cref="Width"/> x <see cref="Height"/> UI units placed
/// by its <see cref="Pivot"/> on its object, with a depth (drawing order within the panel), a colour and an
/// owning panel (the nearest up the tree). Property changes mark the widget changed; the panel then refills
/// only this widget's geometry.
/// </summary>
public abstract class Widget : Component, ITransformWatcher
{
    private static int _created;

    [SavedField] private int _depth;
    [SavedField] private int _width = 100;
    [SavedField] private int _height = 100;
    [SavedField] private Pivot _pivot = Pivot.Center;
    [SavedField] private Vector4 _color = Vector4.One;
    private Action<UiMaterial>? _onRender;

    internal readonly GeometryBuffer Geometry = new();
    internal readonly int CreationOrder = ++_created;
    internal bool GeometryDirty = true;
    internal bool QueuedAsChanged;
    internal Matrix4x4 LastToPanel;
    private SceneObject[] _chain = [];
    internal int BatchOffset;
    internal int BatchCount;

    /// <summary>The panel that draws this widget (null while inactive or outside any panel).</summary>
    public ClipPanel? Panel { get; private set; }

    /// <summary>The batch this widget was drawn with last (its render queue, sorting order and material).</summary>
    public DrawBatch? Batch { get; internal set; }

    public int Depth
    {
        get => _depth;
        set { if (_depth == value) return; _depth = value; Panel?.NoteMembershipChanged(); }
    }

    public int Width
    {
        get => _width;
        set { value = Math.Max(value, MinWidth); if (_width == value) return; _width = value; OnSizeChanged(); }
    }

    public int Height
    {
        get => _height;
        set { value = Math.Max(value, MinHeight); if (_height == value) return; _height = value; OnSizeChanged(); }
    }

    public virtual int MinWidth => 2;
    public virtual int MinHeight => 2;

    public Pivot Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; _pivot = value; MarkAsChanged(); }
    }

    /// <summary>Pivot as fractions of the size: (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 PivotOffset => PivotMath.Offset(_pivot);

    public Vector4 Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; MarkAsChanged(); }
    }

    public float Alpha
    {
        get => _color.W;
        set => Color = new Vector4(_color.X, _color.Y, _color.Z, value);
    }

    /// <summary>
    /// Called with the batch material right before the batch that holds this widget is drawn. A widget with a
    /// render callback always gets a batch of its own.
    /// </summary>
    public Action<UiMaterial>? OnRender
    {
        get => _onRender;
        set { bool had = _onRender != null; _onRender = value; if (had != (value != null)) Panel?.NoteMembershipChanged(); }
    }

    /// <summary>Keep the object's hit box the size of the widget.</summary>
    public bool AutoResizeHitBox { get; set; } = true;

    /// <summary>Material the widget draws with; widgets sharing material and texture batch together.</summary>
    public virtual UiMaterial? Material => null;

    public virtual UiTexture? MainTexture => Material?.MainTexture;

    /// <summary>Labels draw as text runs in an item of their own.</summary>
    internal virtual bool DrawsText => false;

    /// <summary>The widget's rectangle in its object's space: (x0, y0, x1, y1).</summary>
    public Vector4 LocalRect
    {
        get
        {
            var p = PivotOffset;
            float x0 = -p.X * _width, y0 = -p.Y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>Corners in the object's space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            var r = LocalRect;
            return [new(r.X, r.Y, 0), new(r.X, r.W, 0), new(r.Z, r.W, 0), new(r.Z, r.Y, 0)];
        }
    }

    public Vector3[] WorldCorners => LocalCorners.Select(c => Owner.TransformPoint(c)).ToArray();

    public float FinalAlpha => _color.W * (Panel?.Alpha ?? 1f);

    /// <summary>Marks the geometry out of date; the panel refills it before the next draw.</summary>
    public void MarkAsChanged()
    {
        GeometryDirty = true;
        Panel?.NoteChanged(this);
    }

    /// <summary>Sets the size from the content (sprite pixels, texture size); the base does nothing.</summary>
    public virtual void MakePixelPerfect() { }

    /// <summary>
    /// Watches the objects from this widget's up to the panel's (exclusive): their moves, turns, scales and
    /// re-parenting are what change the widget's placement in the panel. A no-op while that chain is the same.
    /// </summary>
    internal void CapturePlacement(SceneObject panelObject)
    {
        int n = 0;
        bool same = true;
        for (var o = Owner; o != null && o != panelObject; o = o.Parent, n++)
            if (n >= _chain.Length || _chain[n] != o) same = false;
        if (same && n == _chain.Length) return;
        ReleasePlacement();
        var chain = n == 0 ? [] : new SceneObject[n];
        int i = 0;
        for (var o = Owner; o != null && o != panelObject; o = o.Parent, i++)
        {
            chain[i] = o;
            o.AddTransformWatcher(this);
        }
        _chain = chain;
    }

    /// <summary>Stops watching the chain; the next capture watches it again.</summary>
    internal void ReleasePlacement()
    {
        foreach (var o in _chain) o.RemoveTransformWatcher(this);
        _chain = [];
    }

    /// <summary>An object of the chain moved, turned, scaled, changed parent or activity: rewrite this widget's vertices.</summary>
    void ITransformWatcher.OnTransformChanged(SceneObject changed)
    {
        if (Panel is { WatchTransforms: true } p) p.NoteChanged(this);
    }

    /// <summary>Looks for the owning panel again; call after moving the object under another parent.</summary>
    public void RefreshPanel()
    {
        var p = IsActiveAndEnabled ? Owner.GetComponentInParent<ClipPanel>() : null;
        if (p == Panel) return;
        Panel?.Remove(this);
        Panel = p;
        p?.Add(this);
    }

    /// <summary>Refreshes the owning panel of every widget at and under <paramref name="o"/>.</summary>
    public static void RefreshPanels(SceneObject o)
    {
        foreach (var w in o.GetComponentsInChildren<Widget>(true)) w.RefreshPanel();
    }

    /// <summary>Writes the quads in the object's space. Vertex colours should include <see cref="Color"/>.</summary>
    protected abstract void OnFill(GeometryBuffer geometry);

    internal void Refill()
    {
        Geometry.Clear();
        OnFill(Geometry);
        GeometryDirty = false;
    }

    protected virtual void OnSizeChanged()
    {
        MarkAsChanged();
        if (AutoResizeHitBox) GetComponent<HitBox>()?.FitTo(this);
    }

    protected override void OnEnable()
    {
        GeometryDirty = true;
        RefreshPanel();
    }

    protected override void OnDisable()
    {
        Panel?.Remove(this);
        Panel = null;
        Batch = null;
    }

    /// <summary>
    /// A switched-off widget keeps watching its chain (notices then find no panel and cost nothing), so that
    /// closing and opening a window of many widgets under one parent does not search that parent's watchers
    /// for each of them; only the destroyed let go.
    /// </summary>
    protected override void OnDestroy() => ReleasePlacement();

    /// <summary>Colour with the panel's alpha applied, for vertex colours.</summary>
    protected Vector4 DrawColor => new(_color.X, _color.Y, _color.Z, FinalAlpha);
}
