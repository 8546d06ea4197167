using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// Letterboxing: fits a camera's viewport to an aspect ratio between a minimum and a maximum, with a black
/// backdrop camera "BackgroundCam" behind the bars, and answers screen sizes and pointer positions inside that
/// viewport. One instance, kept across scene loads. Before any layout the answers use the whole screen.
/// </summary>
public class AspectUtility : Component
{
    public Vector2 maxAspectRatio = new(16, 9);
    public Vector2 minAspectRatio = new(3, 2);
    public bool landscapeModeOnly = true;
    private float _wantedAspectRatio = 1.5f;

    private static WidgetRoot? _uiRoot;
    private static bool _landscapeModeOnly = true;
    public static float wantedAspectRatio;
    public static Camera? cam;
    public static Camera? backgroundCam;
    private static AspectUtility? _instance;

    public static AspectUtility? instance => Alive.OrNull(_instance);

    public static WidgetRoot? uiRoot => _uiRoot = Alive.OrNull(_uiRoot) ?? WidgetRoot.Find(World.Current);

    protected override void OnWake() => KeptSingleton.Claim(ref _instance, this);

    protected override void OnDestroy() => KeptSingleton.Release(ref _instance, this);

    public void UpdateLayout()
    {
        float w = Screen.Width, h = Screen.Height;
        // A minimised window reports a side of 0: nothing sensible to fit, so the layout waits.
        if (w <= 0 || h <= 0) return;
        float wanted;
        if (w * maxAspectRatio.Y > h * maxAspectRatio.X) wanted = maxAspectRatio.X / maxAspectRatio.Y;
        else if (w * minAspectRatio.Y < h * minAspectRatio.X) wanted = minAspectRatio.X / minAspectRatio.Y;
        else wanted = w / h;
        _wantedAspectRatio = wanted;
        _landscapeModeOnly = landscapeModeOnly;
        cam = GetComponent<Camera>() ?? Camera.Main;
        if (cam == null)
        {
            Logger.Log("No camera available");
            return;
        }
        wantedAspectRatio = _wantedAspectRatio;
        SetCamera();
    }

    private static bool Portrait => Screen.Height > Screen.Width;

    public static void SetCamera()
    {
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0 || !Alive.Is(cam)) return;
        float current = Portrait && _landscapeModeOnly ? h / w : w / h;
        if (Cut(current) == Cut(wantedAspectRatio))
        {
            cam!.Viewport = new Rect(0, 0, 1, 1);
            if (Alive.Is(backgroundCam)) DestroyNow(backgroundCam!.Owner);
            backgroundCam = null;
            return;
        }
        // In double, so that 2400 x 1080 at 16:9 gives exactly 0.8 of the width (1920 pixels, not 1919).
        double cur = Portrait && _landscapeModeOnly ? (double)h / w : (double)w / h, want = wantedAspectRatio;
        if (current > wantedAspectRatio)
        {
            double inset = 1 - want / cur;
            cam!.Viewport = new Rect((float)(inset / 2), 0, (float)(1 - inset), 1);
        }
        else
        {
            double inset = 1 - cur / want;
            cam!.Viewport = new Rect(0, (float)(inset / 2), 1, (float)(1 - inset));
        }
        setBackgroundCam();
    }

    private static float Cut(float x) => (int)(x * 100) / 100f;

    public static void setBackgroundCam()
    {
        if (Alive.Is(backgroundCam)) return;
        var go = new SceneObject("BackgroundCam");
        var c = go.AddComponent<Camera>();
        c.Depth = int.MinValue;
        c.Clear = ClearMode.SolidColor;
        c.BackgroundColor = new Color(0, 0, 0, 1);
        c.CullingMask = 0;
        go.KeepAcrossLoads();
        backgroundCam = c;
    }

    public static void setCameraRect() => setCameraRect(Camera.Main);

    /// <summary>Fits the camera to the UI root's reference size (ratios in floating point).</summary>
    public static void setCameraRect(Camera? camera)
    {
        var root = uiRoot;
        float sw = Screen.Width, sh = Screen.Height;
        if (!Alive.Is(camera) || root == null || sw <= 0 || sh <= 0 || root.ManualWidth <= 0 || root.ManualHeight <= 0) return;
        float w0 = root.ManualWidth, h0 = root.ManualHeight;
        if (w0 / h0 > sw / sh)
        {
            float height = sw / w0 * h0 / sh;
            camera!.Viewport = new Rect(0, (1 - height) / 2, 1, height);
        }
        else
        {
            float width = sh / h0 * w0 / sw;
            camera!.Viewport = new Rect((1 - width) / 2, 0, width, 1);
        }
    }

    private static Rect View => Alive.Is(cam) ? cam!.Viewport : new Rect(0, 0, 1, 1);

    public static int screenWidth => (int)(Screen.Width * View.Width);
    public static int screenHeight => (int)(Screen.Height * View.Height);
    public static int xOffset => (int)(Screen.Width * View.X);
    public static int yOffset => (int)(Screen.Height * View.Y);

    public static Rect screenRect
    {
        get
        {
            var v = View;
            return new Rect(v.X * Screen.Width, v.Y * Screen.Height, v.Width * Screen.Width, v.Height * Screen.Height);
        }
    }

    public static Vector3 mousePosition
    {
        get
        {
            var p = Input.PointerPosition;
            return new Vector3(p.X - xOffset, p.Y - yOffset, 0);
        }
    }

    public static Vector2 guiMousePosition
    {
        get
        {
            var v = View;
            var p = Input.PointerPosition;
            float w = Screen.Width, h = Screen.Height;
            return new Vector2(Math.Clamp(p.X, v.X * w, v.X * w + v.Width * w), Math.Clamp(p.Y, v.Y * h, v.Y * h + v.Height * h));
        }
    }

    internal static void ResetForTests()
    {
        _instance = null;
        _uiRoot = null;
        _landscapeModeOnly = true;
        wantedAspectRatio = 0;
        cam = null;
        backgroundCam = null;
    }
}
