using System.Numerics;
using Runtime;
using Widgets.Input;
using Widgets.Rendering;

namespace Widgets;

/// <summary>
/// The UI camera's input component: once a frame (the frame's event step) it reads the pointer, finds the
/// topmost hit box under it on the layers of <see cref="EventReceiverMask"/>, and sends hover, press, select,
/// click, double click, drag (start, move, over, out, end), drop, scroll and key events. Each event goes first
/// to the matching static handler, then to the <see cref="IWidgetEventHandler"/> components of the object.
/// Disabling the component switches UI input off as a whole (the touch lock does this).
/// </summary>
public sealed class EventCamera : Component
{
    private static readonly List<EventCamera> Live = new();
    private static readonly List<EventCamera> Scratch = new();
    private static readonly HashSet<World> Hooked = new();
    private static readonly TouchRecord Mouse = new() { Id = -1 };
    private static readonly IComparer<EventCamera> ByDepthDescending = Comparer<EventCamera>.Create(static (a, b) => b.Depth.CompareTo(a.Depth));

    // ---- the seventeen static handlers, called before the object's own components ----
    public static VoidDelegate? onClick;
    public static VoidDelegate? onDoubleClick;
    public static BoolDelegate? onHover;
    public static BoolDelegate? onPress;
    public static BoolDelegate? onSelect;
    public static FloatDelegate? onScroll;
    public static VectorDelegate? onDrag;
    public static VoidDelegate? onDragStart;
    public static ObjectDelegate? onDragOver;
    public static ObjectDelegate? onDragOut;
    public static VoidDelegate? onDragEnd;
    public static ObjectDelegate? onDrop;
    public static KeyCodeDelegate? onKey;
    public static KeyCodeDelegate? onNavigate;
    public static VectorDelegate? onPan;
    public static BoolDelegate? onTooltip;
    public static MoveDelegate? onMouseMove;

    /// <summary>Drops every static handler (the game clear does this before a new script state starts).</summary>
    public static void ClearStaticHandlers()
    {
        onClick = null; onDoubleClick = null; onHover = null; onPress = null; onSelect = null; onScroll = null;
        onDrag = null; onDragStart = null; onDragOver = null; onDragOut = null; onDragEnd = null; onDrop = null;
        onKey = null; onNavigate = null; onPan = null; onTooltip = null; onMouseMove = null;
    }

    /// <summary>The pointer being processed, during event delivery; null outside it.</summary>
    public static TouchRecord? currentTouch { get; private set; }

    /// <summary>The camera that is delivering the current event.</summary>
    public static EventCamera? current { get; private set; }

    public static SceneObject? hoveredObject { get; private set; }
    public static SceneObject? selectedObject { get; private set; }

    /// <summary>The object the last event went to.</summary>
    public static SceneObject? currentObject { get; private set; }

    public static float MouseDragThreshold { get; set; } = 5f;
    public static float TouchDragThreshold { get; set; } = 40f;
    public static float DoubleClickTime { get; set; } = 0.25f;

    /// <summary>Layers whose hit boxes receive events; 0 means none.</summary>
    public int EventReceiverMask { get; set; } = -1;

    /// <summary>Layers the camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    public EventCameraType EventType { get; set; } = EventCameraType.UI2D;
    public bool AllowMultiTouch { get; set; } = true;

    /// <summary>
    /// When set, touches only reach objects whose world z lies inside the near and far planes of the camera on
    /// this object, as a camera that draws only chosen widgets (those moved into its range) needs.
    /// </summary>
    public bool PickWithinClipPlanes { get; set; }

    /// <summary>Cameras with a higher depth are asked first; the depth of the camera on the object when there is one.</summary>
    public float Depth
    {
        get => GetComponent<Camera>()?.Depth ?? _depth;
        set { _depth = value; if (GetComponent<Camera>() is { } c) c.Depth = value; }
    }

    private float _depth;

    public float OrthographicSize
    {
        get => GetComponent<Camera>()?.OrthographicSize ?? _orthographicSize;
        set { _orthographicSize = value; if (GetComponent<Camera>() is { } c) c.OrthographicSize = value; }
    }

    private float _orthographicSize = 1f;

    public UiProjection Projection => new(Owner.Position, OrthographicSize, Runtime.Screen.Width, Runtime.Screen.Height);

    public Vector3 ScreenToWorldPoint(Vector2 screen) => Projection.ToWorld(screen);
    public Vector2 WorldToScreenPoint(Vector3 world) => Projection.ToScreen(world);

    /// <summary>The highest-depth enabled event camera of the world, or null.</summary>
    public static EventCamera? FindMain(World world)
    {
        EventCamera? best = null;
        foreach (var c in Live)
            if (c.World == world && c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    /// <summary>
    /// The camera the UI draws through: the highest-depth event camera on an active object, enabled or not
    /// (a touch lock disables input, not drawing).
    /// </summary>
    public static EventCamera? FindForDrawing(World world)
    {
        EventCamera? best = null;
        foreach (var c in All)
            if (c.World == world && c.IsAlive && c.Owner.ActiveInHierarchy && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    private static readonly List<EventCamera> All = new();

    protected override void OnDestroy() => All.Remove(this);

    protected override void OnWake()
    {
        All.Add(this);
        if (Hooked.Add(World))
        {
            var w = World;
            w.AddHook(FrameStage.Events, () => Process(w));
            w.AddHook(FrameStage.EndOfFrame, () => UiInput.Source.EndFrame());
            w.AddHook(FrameStage.BeforeDraw, () => EngineDrawBridge.Fill(w));
        }
    }

    /// <summary>A perspective camera on the object becomes the orthographic UI camera the root's scale expects.</summary>
    protected override void OnStart()
    {
        if (GetComponent<Camera>() is { Orthographic: false } c)
        {
            c.Orthographic = true;
            c.OrthographicSize = _orthographicSize;
        }
    }

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Forgets pressed, hovered and selected objects (a new scene, a test).</summary>
    public static void ResetTouches()
    {
        Mouse.IsPressed = false; Mouse.Pressed = null; Mouse.Dragged = null; Mouse.Current = null; Mouse.Last = null;
        Mouse.DragStarted = false; Mouse.LastClicked = null; Mouse.ClickTime = double.NegativeInfinity;
        hoveredObject = null; selectedObject = null; currentTouch = null; current = null;
    }

    private static void Process(World world)
    {
        var input = UiInput.Source;
        Scratch.Clear();
        foreach (var c in Live) if (c.World == world && c.IsActiveAndEnabled) Scratch.Add(c);
        var touch = Mouse;
        if (Scratch.Count == 0)
        {
            // Input is locked: drop the press without events, and keep a held pointer from pressing later.
            touch.IsPressed = input.PointerHeld; touch.Pressed = null; touch.Dragged = null; touch.DragStarted = false;
            touch.Position = input.PointerPosition;
            return;
        }
        Scratch.Sort(ByDepthDescending);

        double now = world.Time.RealSinceStart;
        var pos = input.PointerPosition;
        var delta = pos - touch.Position;
        touch.Delta = delta;
        touch.Position = pos;
        bool held = input.PointerHeld;
        bool pressedNow = held && !touch.IsPressed;
        bool released = !held && touch.IsPressed;

        var hit = Raycast(world, pos, touch.DragStarted ? touch.Dragged : null, out var cam);
        current = cam ?? Scratch[0];
        currentTouch = touch;
        touch.Last = touch.Current;
        touch.Current = hit;
        try
        {
            if (delta != Vector2.Zero) onMouseMove?.Invoke(delta);

            if (!touch.IsPressed && !pressedNow && hoveredObject != hit) SetHover(hit);

            if (pressedNow)
            {
                if (hoveredObject != null && hoveredObject != hit) SetHover(null);
                touch.IsPressed = true;
                touch.Pressed = hit;
                touch.Dragged = hit;
                touch.ClickNotification = ClickNotification.BasedOnDelta;
                touch.TotalDelta = Vector2.Zero;
                touch.DragStarted = false;
                touch.PressTime = now;
                if (hit != null)
                {
                    Send(hit, onPress, static (h, _) => h.OnPress(true), true);
                    if (selectedObject != hit)
                    {
                        if (Alive.Is(selectedObject)) Send(selectedObject!, onSelect, static (h, _) => h.OnSelect(false), false);
                        selectedObject = hit;
                        Send(hit, onSelect, static (h, _) => h.OnSelect(true), true);
                    }
                }
                else if (Alive.Is(selectedObject))
                {
                    Send(selectedObject!, onSelect, static (h, _) => h.OnSelect(false), false);
                    selectedObject = null;
                }
            }
            else if (touch.IsPressed && held && delta != Vector2.Zero)
            {
                touch.TotalDelta += delta;
                float threshold = input.IsTouch ? TouchDragThreshold : MouseDragThreshold;
                if (!touch.DragStarted && touch.TotalDelta.Length() > threshold)
                {
                    touch.DragStarted = true;
                    if (touch.ClickNotification == ClickNotification.BasedOnDelta) touch.ClickNotification = ClickNotification.None;
                    if (Alive.Is(touch.Dragged))
                    {
                        var d = touch.Dragged!;
                        onDragStart?.Invoke(d);
                        Deliver(d, static (h, _) => h.OnDragStart(), default);
                        // The first move carries what the pointer travelled before the threshold.
                        if (Alive.Is(touch.Dragged)) SendDrag(touch.Dragged!, touch.TotalDelta);
                    }
                    touch.Current = Raycast(world, pos, touch.Dragged, out _);
                }
                else if (touch.DragStarted && Alive.Is(touch.Dragged)) SendDrag(touch.Dragged!, delta);

                if (touch.DragStarted && touch.Current != touch.Last && Alive.Is(touch.Dragged))
                {
                    var d = touch.Dragged!;
                    if (Alive.Is(touch.Last)) { onDragOut?.Invoke(touch.Last!, d); Deliver(touch.Last!, static (h, o) => h.OnDragOut(o.Obj!), new Args(d)); }
                    if (Alive.Is(touch.Current)) { onDragOver?.Invoke(touch.Current!, d); Deliver(touch.Current!, static (h, o) => h.OnDragOver(o.Obj!), new Args(d)); }
                }
            }

            if (released) Release(touch, now, hit);

            if (input.Wheel != 0 && Alive.Is(hit))
            {
                float w = input.Wheel;
                onScroll?.Invoke(hit!, w);
                Deliver(hit!, static (h, a) => h.OnScroll(a.F), new Args(null, w));
            }

            foreach (var key in input.KeysPressed)
            {
                var target = Alive.Is(selectedObject) ? selectedObject! : null;
                if (target == null) continue;
                onKey?.Invoke(target, key);
                Deliver(target, static (h, a) => h.OnKey(a.Key), new Args(null, 0, key));
                if (key is UiKey.Up or UiKey.Down or UiKey.Left or UiKey.Right or UiKey.Tab)
                {
                    onNavigate?.Invoke(target, key);
                    Deliver(target, static (h, a) => h.OnNavigate(a.Key), new Args(null, 0, key));
                }
            }
        }
        finally
        {
            currentTouch = null;
        }
    }

    private static void Release(TouchRecord touch, double now, SceneObject? hit)
    {
        touch.IsPressed = false;
        var pressed = touch.Pressed;
        if (Alive.Is(pressed)) Send(pressed!, onPress, static (h, _) => h.OnPress(false), false);
        if (touch.DragStarted)
        {
            var dragged = touch.Dragged;
            var over = touch.Current;
            if (Alive.Is(over) && Alive.Is(dragged) && over != dragged)
            {
                onDrop?.Invoke(over!, dragged!);
                Deliver(over!, static (h, a) => h.OnDrop(a.Obj!), new Args(dragged));
            }
            if (Alive.Is(dragged))
            {
                onDragEnd?.Invoke(dragged!);
                Deliver(dragged!, static (h, _) => h.OnDragEnd(), default);
            }
        }
        if (Alive.Is(pressed) && hit == pressed && touch.ClickNotification != ClickNotification.None)
        {
            bool isDouble = touch.LastClicked == pressed && now - touch.ClickTime < DoubleClickTime;
            onClick?.Invoke(pressed!);
            Deliver(pressed!, static (h, _) => h.OnClick(), default);
            if (isDouble && Alive.Is(pressed))
            {
                onDoubleClick?.Invoke(pressed!);
                Deliver(pressed!, static (h, _) => h.OnDoubleClick(), default);
                touch.ClickTime = double.NegativeInfinity;
                touch.LastClicked = null;
            }
            else
            {
                touch.ClickTime = now;
                touch.LastClicked = pressed;
            }
        }
        touch.Pressed = null;
        touch.Dragged = null;
        touch.DragStarted = false;
        if (hit != hoveredObject) SetHover(hit);
    }

    private static void SendDrag(SceneObject go, Vector2 delta)
    {
        onDrag?.Invoke(go, delta);
        Deliver(go, static (h, a) => h.OnDrag(a.V), new Args(null, 0, UiKey.None, delta));
    }

    private static void SetHover(SceneObject? go)
    {
        if (Alive.Is(hoveredObject)) Send(hoveredObject!, onHover, static (h, _) => h.OnHover(false), false);
        hoveredObject = go;
        if (Alive.Is(go)) Send(go!, onHover, static (h, _) => h.OnHover(true), true);
    }

    private static void Send(SceneObject go, BoolDelegate? handler, Action<IWidgetEventHandler, Args> call, bool state)
    {
        handler?.Invoke(go, state);
        Deliver(go, call, default);
    }

    private static void Send(SceneObject go, VoidDelegate? handler, Action<IWidgetEventHandler, Args> call)
    {
        handler?.Invoke(go);
        Deliver(go, call, default);
    }

    /// <summary>Sends an event to the object's handler components (after the static handler has run).</summary>
    private static void Deliver(SceneObject go, Action<IWidgetEventHandler, Args> call, Args args)
    {
        if (!Alive.Is(go) || !go.ActiveInHierarchy) return;
        currentObject = go;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IWidgetEventHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, args); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Sends a click as the camera would (for code that simulates a tap).</summary>
    public static void Notify(SceneObject go, string eventName)
    {
        switch (eventName)
        {
            case "OnClick": Send(go, onClick, static (h, _) => h.OnClick()); break;
            case "OnDoubleClick": Send(go, onDoubleClick, static (h, _) => h.OnDoubleClick()); break;
            case "OnDragStart": Send(go, onDragStart, static (h, _) => h.OnDragStart()); break;
            case "OnDragEnd": Send(go, onDragEnd, static (h, _) => h.OnDragEnd()); break;
        }
    }

    /// <summary>The topmost object under the screen point, by (panel depth, widget depth, creation), skipping <paramref name="ignore"/>'s subtree.</summary>
    public static SceneObject? Raycast(World world, Vector2 screen, SceneObject? ignore, out EventCamera? camera)
    {
        camera = null;
        if (Scratch.Count == 0) foreach (var c in Live) if (c.World == world && c.IsActiveAndEnabled) Scratch.Add(c);
        foreach (var cam in Scratch)
        {
            if (cam.EventReceiverMask == 0) continue;
            var point = cam.ScreenToWorldPoint(screen);
            var clipCamera = cam.PickWithinClipPlanes ? cam.GetComponent<Camera>() : null;
            HitBox? best = null;
            int bestPanel = int.MinValue, bestDepth = int.MinValue;
            foreach (var hb in HitBox.All)
            {
                if (hb.World != world || !hb.IsActiveAndEnabled) continue;
                var o = hb.Owner;
                if ((cam.EventReceiverMask & (1 << o.Layer)) == 0) continue;
                if (ignore != null && (o == ignore || o.IsDescendantOf(ignore))) continue;
                if (clipCamera != null && !WithinClipPlanes(clipCamera, o)) continue;
                if (!hb.Contains(point)) continue;
                var panel = ClipPanel.Find(o);
                if (panel != null && panel.HasClipping)
                {
                    if (!Matrix4x4.Invert(panel.Owner.WorldMatrix, out var inv)) continue;
                    var lp = Vector3.Transform(point, inv);
                    if (!panel.IsInside(new Vector2(lp.X, lp.Y))) continue;
                }
                int pd = panel?.Depth ?? int.MinValue + 1;
                var widget = o.GetComponent<Widget>() ?? o.GetComponentInChildren<Widget>();
                int wd = widget?.Depth ?? int.MinValue + 1;
                if (best == null || pd > bestPanel || (pd == bestPanel && wd >= bestDepth))
                {
                    best = hb; bestPanel = pd; bestDepth = wd;
                }
            }
            if (best != null) { camera = cam; return best.Owner; }
        }
        return null;
    }

    private static bool WithinClipPlanes(Camera camera, SceneObject o)
    {
        float z = camera.WorldToView(o.Position).Z;
        return z >= camera.NearClip && z <= camera.FarClip;
    }

    private readonly record struct Args(SceneObject? Obj = null, float F = 0, UiKey Key = UiKey.None, Vector2 V = default);
}
