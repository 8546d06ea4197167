namespace Runtime.Raylib;

using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

/// <summary>
/// The desktop window and its OpenGL context. One frame is drawn between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/>; ending a frame swaps buffers and polls the window's input events. A requested
/// screenshot is read from the back buffer just before the swap, so it holds exactly the frame just drawn.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private string? _screenshotPath;
    private bool _inFrame;

    private RaylibWindow() { }

    /// <summary>True from <see cref="Open"/> until <see cref="Dispose"/>.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Opens a resizable window; throws when there is no display or no OpenGL.</summary>
    public static RaylibWindow Open(int width, int height, string title)
    {
        if (IsOpen) throw new InvalidOperationException("the window is already open");
        // Without a display the native window code fails half-way and then crashes the process: refuse first.
        if (OperatingSystem.IsLinux() && X11Display.WhyNot() is string why)
            throw new InvalidOperationException(why + ": run under xvfb-run -a, or use --headless");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("could not open a window (no display or no OpenGL); run under xvfb-run -a or use --headless");
        // Escape belongs to the game (back key on phones), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        return new RaylibWindow();
    }

    /// <summary>Size of the drawable area in pixels; follows resizes.</summary>
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>True once the user closed the window (title-bar button or the window manager).</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>The desktop's scale factor for this window (1 on a standard-density screen).</summary>
    public float Scale => MathF.Max(1f, RL.GetWindowScaleDPI().X);

    public bool Focused => RL.IsWindowFocused();
    public bool Minimised => RL.IsWindowMinimized();

    public string Title { set => RL.SetWindowTitle(value); }

    /// <summary>Writes the next finished frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>The path of the last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool InFrame => _inFrame;

    public void BeginFrame()
    {
        if (_inFrame) return;
        RL.BeginDrawing();
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        if (_screenshotPath != null)
        {
            WriteScreenshot(_screenshotPath);
            _screenshotPath = null;
        }
        RL.EndDrawing();
        _inFrame = false;
    }

    private void WriteScreenshot(string path)
    {
        // The default batch holds the last draws until the swap; flush it so they are in the back buffer.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (RL.ExportImage(image, path)) { LastScreenshot = path; EngineLog.Info($"screenshot: {path}"); }
            else EngineLog.Error($"screenshot: could not write \"{path}\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"screenshot: could not write \"{path}\": {e.Message}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        if (_inFrame) EndFrame();
        RL.CloseWindow();
        IsOpen = false;
    }
}
