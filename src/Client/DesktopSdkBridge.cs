using Runtime;

namespace Client;

/// <summary>
/// Stands in for the SDK facade on the desktop until it is built: the phone's SDK adapter tells the launcher
/// that the SDK is ready once it has registered with the host; here that notice comes in the frame after the
/// launcher's start. The host calls the launcher makes (consent, SDK start) are logged.
/// </summary>
internal sealed class DesktopSdkBridge : Component
{
    private bool _sent;

    protected override void OnWake()
    {
        Core.SdkSeams.CallStringMethod ??= (cls, method, arg) => EngineLog.Info("desktop SDK: " + cls + "." + method + "(" + arg + ")");
    }

    protected override void OnUpdate()
    {
        if (_sent || !AssetsBehaviour.instance.initialized) return;
        _sent = true;
        AssetsBehaviour.instance.SetSdkState();
    }
}
