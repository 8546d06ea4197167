namespace Runtime;

/// <summary>The size of the drawing surface in pixels; the back end sets it when the window changes.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;
    public static bool FullScreen { get; set; }

    /// <summary>Set by a back end with a window: writes the next finished frame to the PNG file at the path.</summary>
    public static Action<string>? ScreenshotWriter { get; set; }

    /// <summary>Asks for the next finished frame as a PNG file; false without a window.</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (ScreenshotWriter is not { } write) return false;
        write(path);
        return true;
    }

    public static void Reset()
    {
        ScreenshotWriter = null;
        Width = 1280;
        Height = 720;
        Dpi = 96f;
        FullScreen = false;
    }
}
