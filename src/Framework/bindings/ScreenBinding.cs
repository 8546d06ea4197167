using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of the screen as <c>Runtime.Screen</c>: size in pixels, density, full-screen flag and
    /// <c>CaptureScreenshot(path)</c> (the next frame as a PNG; the path must lie in the client's writable folders).
    /// </summary>
    internal sealed class ScreenBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ScreenBinding>("Runtime.Screen")
                .StaticProperty("Width", () => Runtime.Screen.Width)
                .StaticProperty("Height", () => Runtime.Screen.Height)
                .StaticProperty("Dpi", () => Runtime.Screen.Dpi)
                .StaticProperty("FullScreen", () => Runtime.Screen.FullScreen, v => Runtime.Screen.FullScreen = v)
                .Static("CaptureScreenshot", (string path) =>
                    Core.Utilities.ScriptFileAccess.ForScript(path, write: true).Path is { } safe && Runtime.Screen.CaptureScreenshot(safe))
                .Leaf("Width", "Height", "Dpi");
        }
    }
}
