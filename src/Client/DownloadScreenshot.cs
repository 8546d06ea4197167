using Runtime;

namespace Client;

/// <summary>
/// --download-screenshot: writes one screenshot while the launcher downloads the update archives, once the
/// loading panel's bar is partly filled, so a run without a display shows the download stage as well as the
/// last frame. The Lua probes of --exec start only after the update, so they cannot take this one.
/// </summary>
internal sealed class DownloadScreenshot : Component
{
    /// <summary>The bar's fill from which the frame is taken: clearly drawn, the download not yet done.</summary>
    public const float MinFill = 0.2f;

    public string File { get; set; } = "";

    protected override void OnUpdate()
    {
        var launcher = AssetsBehaviour.instance;
        var bar = launcher._loadPanel?._bar;
        if (launcher.currentState != Core.VersionMgr.UpdateState.load || !Alive.Is(bar) || bar!.FillAmount < MinFill) return;
        Enabled = false; // one frame is all it takes; the object stays for the whole run
        if (!Runtime.Screen.CaptureScreenshot(File)) EngineLog.Warning("--download-screenshot needs a window; ignored");
        else EngineLog.Info("--download-screenshot: " + File + " at a fill of " + bar.FillAmount.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }
}
