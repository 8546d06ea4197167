using Runtime;

namespace Client;

/// <summary>
/// Stands in for the SDK facade on the desktop until it is built: the phone's SDK adapter tells the launcher
/// that the SDK is ready once it has registered with the host; here that notice comes in the frame after the
/// launcher's start. The host calls the launcher and the panels make (consent, SDK start, exit) are logged and
/// recorded by the desktop host stand-in; the developer update-address panel goes on the engine's object.
/// </summary>
internal sealed class DesktopSdkBridge : Component
{
    private bool _sent;

    protected override void OnWake()
    {
        // The generic host call reaches the desktop host stand-in, which records it.
        Core.SdkSeams.CallStringMethod ??= (cls, method, arg) =>
        {
            EngineLog.Info("desktop SDK: " + cls + "." + method + "(" + arg + ")");
            Core.Platform.DesktopHostActivity.Current?.Invoke("callStringMethod", cls, method, arg);
        };
        // The base channel's exit: the host is told, then the application quits.
        Core.SdkSeams.DoExit ??= () =>
        {
            Core.Platform.DesktopHostActivity.Current?.Invoke("exit");
            AppState.Quit();
        };
        Core.SdkSeams.SetShowExitPanel ??= shown => EngineLog.Info("desktop SDK: showExitPanel = " + (shown ? "true" : "false"));
        Core.SdkSeams.AdjustDownloadURLPanel ??= Core.AdjustDownloadURL.SetPanel;
    }

    protected override void OnUpdate()
    {
        if (_sent || !AssetsBehaviour.instance.initialized) return;
        _sent = true;
        AssetsBehaviour.instance.SetSdkState();
    }
}
