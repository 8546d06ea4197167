using System.Runtime.CompilerServices;
using Runtime;

namespace Widgets.Rendering;

/// <summary>Hands the engine the UI's draw list and its cameras as soon as the toolkit is loaded, so any back end draws the UI.</summary>
internal static class ScreenOverlayInstall
{
#pragma warning disable CA2255 // the toolkit installs itself into the engine once, before any of its types is used
    [ModuleInitializer]
    internal static void Install()
    {
        ScreenOverlay.Items ??= UiDrawList.Build;
        // The UI draws through the camera on its main event camera's object, when there is one.
        ScreenOverlay.DrawingCamera ??= static w => EventCamera.FindForDrawing(w)?.GetComponent<Camera>();
        ScreenOverlay.CameraItems ??= UiCameraItems.For;
        ScreenOverlay.DrawingCameraItems ??= UiCameraItems.ForDrawing;
    }
#pragma warning restore CA2255
}
