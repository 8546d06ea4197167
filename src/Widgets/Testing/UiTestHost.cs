using System.Numerics;
using Runtime;
using Widgets.Input;
using Widgets.Rendering;

namespace Widgets.Testing;

/// <summary>
/// A headless UI scene for tests: a fresh world with fixed frame time, the UI root "UIRootPrefab" (manual
/// height = screen height, so one UI unit is one pixel and UI (0,0) is the screen centre) with its "Camera"
/// and event camera, scripted pointer input and a recording back end.
/// </summary>
public sealed class UiTestHost
{
    public UiTestHost(int screenWidth = 1280, int screenHeight = 720, double dt = 1.0 / 30.0)
    {
        Clock = new FixedStepClock(dt);
        World = World.StartFresh(Clock);
        Runtime.Screen.Width = screenWidth;
        Runtime.Screen.Height = screenHeight;
        Pointer = new ScriptedUiInput();
        UiInput.Source = Pointer;
        EventCamera.ResetTouches();
        EventCamera.ClearStaticHandlers();
        DevGui.ResetForTests();
        RootObject = new SceneObject("UIRootPrefab", World);
        Root = RootObject.AddComponent<WidgetRoot>();
        Root.ManualHeight = screenHeight;
        CameraObject = new SceneObject("Camera", World);
        CameraObject.SetParent(RootObject, false);
        EventCamera = CameraObject.AddComponent<EventCamera>();
        Recorder = new UiRecordingBackEnd();
        World.DrawBackEnd = Recorder;
    }

    public World World { get; }
    public FixedStepClock Clock { get; }
    public ScriptedUiInput Pointer { get; }
    public UiRecordingBackEnd Recorder { get; }
    public SceneObject RootObject { get; }
    public WidgetRoot Root { get; }
    public SceneObject CameraObject { get; }
    public EventCamera EventCamera { get; }

    /// <summary>Runs <paramref name="frames"/> frames (at <paramref name="dt"/> seconds each when given).</summary>
    public void Step(int frames = 1, double? dt = null)
    {
        if (dt != null) Clock.Step = dt.Value;
        for (int i = 0; i < frames; i++) World.Step();
    }

    public SceneObject Add(string name, SceneObject? parent = null, Vector3 localPosition = default)
    {
        var o = new SceneObject(name, World);
        o.SetParent(parent ?? RootObject, false);
        o.LocalPosition = localPosition;
        return o;
    }

    public ClipPanel AddPanel(string name, SceneObject? parent = null, int depth = 0)
    {
        var p = Add(name, parent).AddComponent<ClipPanel>();
        p.Depth = depth;
        return p;
    }

    /// <summary>A widget of type <typeparamref name="T"/> on a new object, optionally with a hit box.</summary>
    public T AddWidget<T>(string name, SceneObject parent, int width, int height, Vector3 localPosition = default, bool hitBox = false)
        where T : Widget, new()
    {
        var o = Add(name, parent, localPosition);
        var w = o.AddComponent<T>();
        w.Width = width;
        w.Height = height;
        if (hitBox) o.AddComponent<HitBox>();
        return w;
    }

    /// <summary>Screen pixel of a world point as the event camera sees it.</summary>
    public Vector2 ScreenOf(SceneObject o) => EventCamera.Projection.ToScreen(o.Position);

    public void PointerDown(float x, float y) => Pointer.Down(x, y);
    public void PointerDown(Vector2 p) => Pointer.Down(p.X, p.Y);
    public void PointerMove(float dx, float dy) => Pointer.Move(dx, dy);
    public void PointerUp() => Pointer.Up();
    public void Wheel(float amount) => Pointer.Scroll(amount);

    /// <summary>Press and release on a point, one frame each.</summary>
    public void Tap(Vector2 p)
    {
        Pointer.Down(p.X, p.Y);
        Step();
        Pointer.Up();
        Step();
    }

    public IReadOnlyList<UiDrawItem> DrawList => UiDrawList.Build(World);
}
