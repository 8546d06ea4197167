using System.Runtime.CompilerServices;
using Runtime;

namespace Widgets.Rendering;

/// <summary>Hands the engine the UI's draw list as soon as the toolkit is loaded, so any back end draws the UI over its cameras.</summary>
internal static class ScreenOverlayInstall
{
#pragma warning disable CA2255 // the toolkit installs itself into the engine once, before any of its types is used
    [ModuleInitializer]
    internal static void Install() => ScreenOverlay.Items ??= UiDrawList.Build;
#pragma warning restore CA2255
}
