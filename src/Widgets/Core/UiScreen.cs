namespace Widgets;

/// <summary>Size of the screen the UI is laid out for, in pixels; the desktop client sets it from the window.</summary>
public static class UiScreen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
}
