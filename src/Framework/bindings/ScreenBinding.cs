using Scripting;

namespace Bindings
{
    /// <summary>Script face of the screen as <c>Runtime.Screen</c>: size in pixels, density, full-screen flag.</summary>
    internal sealed class ScreenBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ScreenBinding>("Runtime.Screen")
                .StaticProperty("Width", () => Runtime.Screen.Width)
                .StaticProperty("Height", () => Runtime.Screen.Height)
                .StaticProperty("Dpi", () => Runtime.Screen.Dpi)
                .StaticProperty("FullScreen", () => Runtime.Screen.FullScreen, v => Runtime.Screen.FullScreen = v)
                .Leaf("Width", "Height", "Dpi");
        }
    }
}
