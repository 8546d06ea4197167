using System.Runtime.InteropServices;

namespace Runtime.Raylib;

/// <summary>
/// Checks that an X display can be opened before the window is made: when it cannot, the native window code
/// fails half-way and then crashes the process instead of reporting it.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Null when the display named by DISPLAY opens; otherwise why not.</summary>
    public static string? WhyNot()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no X display (DISPLAY is not set)";
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return $"the X display \"{name}\" cannot be opened";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }
}
