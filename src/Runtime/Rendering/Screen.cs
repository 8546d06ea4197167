namespace Runtime;

/// <summary>The size of the drawing surface in pixels; the back end sets it when the window changes.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;
    public static bool FullScreen { get; set; }

    public static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96f;
        FullScreen = false;
    }
}
