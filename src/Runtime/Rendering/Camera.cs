using System.Numerics;

namespace Runtime;

/// <summary>
/// A view of the world as data for the back end. It looks along its object's forward (+Z) with +Y up. Screen
/// and viewport coordinates have their origin top-left with y down; <see cref="Viewport"/> is a 0..1 rectangle of
/// the target (the screen, or <see cref="TargetTexture"/>). Enabled cameras draw in <see cref="Depth"/> order.
/// After drawing, the back end runs the post-render hooks (highest priority first) with an immediate draw list.
/// </summary>
public sealed partial class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [SavedField] private int _cullingMask = -1;
    [SavedField] private float _depth;
    [SavedField] private Rect _viewport = Rect.Unit;
    [SavedField] private ClearMode _clear = ClearMode.SolidColor;
    [SavedField] private Color _background = new(0.19f, 0.3f, 0.47f, 0f);
    [SavedField] private bool _orthographic;
    [SavedField] private float _orthographicSize = 5f;
    [SavedField] private float _fieldOfView = 60f;
    [SavedField] private float _near = 0.3f;
    [SavedField] private float _far = 1000f;
    [SavedField] private RenderTexture? _target;
    private readonly List<(Action<Camera, DrawList> Hook, int Priority)> _postRender = new();

    /// <summary>Layers drawn: bit n set draws layer n.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }
    /// <summary>Layers whose objects take pointer events sent through this camera (-1: all).</summary>
    public int EventMask { get; set; } = -1;
    public float Depth { get => _depth; set => _depth = value; }
    public Rect Viewport { get => _viewport; set => _viewport = value; }
    public ClearMode Clear { get => _clear; set => _clear = value; }
    public Color BackgroundColor { get => _background; set => _background = value; }
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }
    public float NearClip { get => _near; set => _near = value; }
    public float FarClip { get => _far; set => _far = value; }
    public RenderTexture? TargetTexture { get => Alive.OrNull(_target); set => _target = value; }

    /// <summary>Hand-set matrices (mirrors, oblique projections); null uses the camera's own.</summary>
    public Matrix4x4? ViewMatrixOverride { get; set; }
    public Matrix4x4? ProjectionMatrixOverride { get; set; }

    /// <summary>World to this camera's view space (x right, y up, z forward); the hand-set view matrix when it has one.</summary>
    public Matrix4x4 WorldToViewMatrix
    {
        get
        {
            if (ViewMatrixOverride is { } set) return set;
            var world = Matrix4x4.CreateFromQuaternion(Owner.Rotation) * Matrix4x4.CreateTranslation(Owner.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Shader that replaces every material's while this camera draws (null: none).</summary>
    public Shader? ReplacementShader { get; set; }

    /// <summary>With a replacement shader: the tag whose values pair a material's shader with replacement passes (null: every pass).</summary>
    public string? ReplacementTag { get; set; }

    /// <summary>Whether this camera also makes a depth picture of what it draws for shaders to read.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Screen-space items (the widget toolkit fills it each frame) drawn after the camera's renderers.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Takes every setting of another camera (not its hooks or draw list).</summary>
    public void CopyFrom(Camera other)
    {
        _cullingMask = other._cullingMask; _depth = other._depth; _viewport = other._viewport; _clear = other._clear;
        _background = other._background; _orthographic = other._orthographic; _orthographicSize = other._orthographicSize;
        _fieldOfView = other._fieldOfView; _near = other._near; _far = other._far; _target = other._target;
        ViewMatrixOverride = other.ViewMatrixOverride;
        ProjectionMatrixOverride = other.ProjectionMatrixOverride;
        _aspect = other._aspect;
        DepthTextureMode = other.DepthTextureMode;
        Owner.Position = other.Owner.Position;
        Owner.Rotation = other.Owner.Rotation;
    }

    public bool IsVisibleLayer(int layer) => (_cullingMask & (1 << layer)) != 0;

    // ---- post-render hooks ----

    public void AddPostRender(Action<Camera, DrawList> hook, int priority = 0)
    {
        _postRender.Add((hook, priority));
        // Stable: equal priorities keep the order they were added in.
        var sorted = _postRender.OrderByDescending(p => p.Priority).ToList();
        _postRender.Clear();
        _postRender.AddRange(sorted);
        _postRenderRun = null;
    }

    public void RemovePostRender(Action<Camera, DrawList> hook)
    {
        if (_postRender.RemoveAll(p => p.Hook == hook) > 0) _postRenderRun = null;
    }

    // The hooks as a run sees them, made again only when they change: a hook may add or remove hooks while it
    // runs, and copying the list every frame would allocate.
    private (Action<Camera, DrawList> Hook, int Priority)[]? _postRenderRun;

    public int PostRenderCount => _postRender.Count;

    /// <summary>Runs the post-render hooks; called by the back end after this camera has drawn.</summary>
    public void RunPostRender(DrawList immediate)
    {
        // Immediate-mode quads drawn by the hooks land in this camera's list; a camera rendered on demand from a
        // hook gets its own and hands the outer one back.
        var outer = ImmediateMode.Target;
        ImmediateMode.Reset();
        ImmediateMode.Target = immediate;
        try
        {
            foreach (var (hook, _) in _postRenderRun ??= _postRender.ToArray())
            {
                try { hook(this, immediate); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally { ImmediateMode.Target = outer; }
    }

    // ---- on-demand rendering ----

    /// <summary>Draws this camera once now (also when disabled), as the back end does it; headless: nothing.</summary>
    public static Action<Camera>? OnDemandRenderer { get; set; }

    public void Render() => OnDemandRenderer?.Invoke(this);

    /// <summary>Draws once now with <paramref name="shader"/> replacing materials' shaders, paired by <paramref name="tag"/>.</summary>
    public void RenderWithShader(Shader shader, string? tag = null)
    {
        var (old, oldTag) = (ReplacementShader, ReplacementTag);
        (ReplacementShader, ReplacementTag) = (shader, tag);
        try { Render(); }
        finally { (ReplacementShader, ReplacementTag) = (old, oldTag); }
    }

    /// <summary>Draws with <paramref name="shader"/> replacing materials' shaders from now on, paired by <paramref name="tag"/>.</summary>
    public void SetReplacementShader(Shader? shader, string? tag) => (ReplacementShader, ReplacementTag) = (shader, tag);

    public void ResetReplacementShader() => (ReplacementShader, ReplacementTag) = (null, null);

    // ---- lookups ----

    /// <summary>Enabled cameras of active objects in the current world, by depth (then creation).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>();
            FindAllCameras(list);
            return list;
        }
    }

    /// <summary><see cref="AllCameras"/> into a list the caller keeps between frames (cleared first).</summary>
    public static void FindAllCameras(List<Camera> into)
    {
        World.Current.FindComponents(into);
        into.RemoveAll(NotDrawing);
        StableSort.ByKey(into, static c => c.Depth); // creation order within a depth
    }

    private static readonly Predicate<Camera> NotDrawing = c => !c.IsActiveAndEnabled;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in World.Current.FindComponents<Camera>())
                if (c.IsActiveAndEnabled && c.Owner.Tag == MainCameraTag) return c;
            return null;
        }
    }

    // ---- projection ----

    /// <summary>The viewport in target pixels; setting it sets the viewport as that part of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            return new Rect(_viewport.X * w, _viewport.Y * h, _viewport.Width * w, _viewport.Height * h);
        }
        set
        {
            float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            if (w <= 0 || h <= 0) return;
            _viewport = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    /// <summary>Whether the camera asked for deferred lighting; stored, every camera draws forward.</summary>
    public bool DeferredLighting { get; set; }

    private float? _aspect;

    /// <summary>Width over height: the viewport's in target pixels unless set (<see cref="ResetAspect"/> goes back).</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is float set) return set;
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
        set => _aspect = value > 0 && float.IsFinite(value) ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>A world point in view space: x right, y up, z forward (the distance in front of the camera).</summary>
    public Vector3 WorldToView(Vector3 world)
    {
        var inv = Quaternion.Inverse(Owner.Rotation);
        return Vector3.Transform(world - Owner.Position, inv);
    }

    public Vector3 ViewToWorld(Vector3 view) => Owner.Position + Vector3.Transform(view, Owner.Rotation);

    /// <summary>Viewport coordinates (0..1, origin top-left) with z the view depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToView(world);
        float halfH = _orthographic ? _orthographicSize : MathF.Max(v.Z, 1e-6f) * MathF.Tan(_fieldOfView * MathUtil.Deg2Rad / 2f);
        float halfW = halfH * Aspect;
        float nx = halfW == 0 ? 0 : v.X / halfW, ny = halfH == 0 ? 0 : v.Y / halfH;
        return new Vector3((nx + 1f) / 2f, (1f - ny) / 2f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        float halfH = _orthographic ? _orthographicSize : viewport.Z * MathF.Tan(_fieldOfView * MathUtil.Deg2Rad / 2f);
        float halfW = halfH * Aspect;
        return ViewToWorld(new Vector3(nx * halfW, ny * halfH, viewport.Z));
    }

    /// <summary>Target pixels (origin top-left) with z the view depth.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float vx = r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, vy = r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>
    /// False only when the box lies wholly outside one side of the view volume (near, far, left, right, top,
    /// bottom); a box near a corner of the volume may answer true without being seen.
    /// </summary>
    public bool CanSee(Bounds box)
    {
        Span<int> outside = stackalloc int[6];
        float tanH = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad / 2f), aspect = Aspect;
        foreach (var corner in box.Corners())
        {
            var v = WorldToView(corner);
            float halfH = _orthographic ? _orthographicSize : MathF.Max(v.Z, 0f) * tanH;
            float halfW = halfH * aspect;
            if (v.Z < _near) outside[0]++;
            if (v.Z > _far) outside[1]++;
            if (v.X < -halfW) outside[2]++;
            if (v.X > halfW) outside[3]++;
            if (v.Y < -halfH) outside[4]++;
            if (v.Y > halfH) outside[5]++;
        }
        foreach (var n in outside) if (n == 8) return false;
        return true;
    }

    public bool CanSee(Vector3 point) => CanSee(new Bounds(point, Vector3.Zero));

    /// <summary>The ray from the camera through a screen point: (origin, unit direction).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, _near));
        var far = ScreenToWorldPoint(new Vector3(screen, _far));
        return (near, Vector3.Normalize(far - near));
    }
}
