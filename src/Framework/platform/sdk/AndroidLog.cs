using Core.Platform;
using Runtime;

/// <summary>The phone's device service: every query goes to the host activity, fetched once and kept.</summary>
public class AndroidLog : BaseLog
{
    private IHostActivity? _activity;
    private bool _fetched;

    private IHostActivity Activity
    {
        get
        {
            if (!_fetched)
            {
                _fetched = true;
                _activity = HostPlayer.currentActivity;
                if (_activity == null) Logger.LogError("get static object fail ***");
                else Logger.Log("AndroidLog: " + HostPlayer.ClassName + ".currentActivity found");
            }
            return _activity ?? throw new HostCallException("currentActivity", "no host activity");
        }
    }

    public override string GetNetWorkState() => HostActivity.CallString(Activity, "GetNetworkState") ?? "";

    public override string GetDeviceInfo()
    {
        Logger.Log("GetDeviceInfo");
        return HostActivity.CallString(Activity, "GetDevicesInfo") ?? "";
    }

    public override int GetChannelId()
    {
        if (GameConfig.instance?.useSdk != true) return base.GetChannelId();
        int id = HostActivity.CallInt(Activity, "GetChannelId");
        Logger.Log("channelId" + id);
        return id;
    }

    public override void SetSceneBrightness(int br) => HostActivity.Call(Activity, "setSceneBrightness", br);
    public override void StartCopy(string oldPath, string newPath) => HostActivity.Call(Activity, "StartCopy", oldPath, newPath);
    public override void StartUnzip(string oldPath, string newPath) => HostActivity.Call(Activity, "StartUnzip", oldPath, newPath);
    public override string GetCopyStatus() => HostActivity.CallString(Activity, "GetCopyStatus") ?? "";
    public override int GetCopyNum() => HostActivity.CallInt(Activity, "GetCopyNum");
}
