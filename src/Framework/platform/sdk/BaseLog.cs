using System.Text.Json;
using Core;

/// <summary>
/// The device service behind <see cref="LogHelp"/> where there is no phone host (the desktop, the iPhone):
/// network state, a device description, the channel id, and no native copying.
/// </summary>
public class BaseLog
{
    public virtual string GetNetWorkState() => SDKParent.NETWORN_WIFI;

    /// <summary>
    /// A sample device description. Its device id is the engine's own, so two desktop installs do not share one
    /// id and one report signature.
    /// </summary>
    public virtual string GetDeviceInfo() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["udid"] = DeviceIdentity.UniqueIdentifier,
        ["device_model"] = "SamplePhone X2",
        ["os_ver"] = "4.3",
        ["group_id"] = 2,
        ["os_name"] = "android",
        ["mac_addr"] = "02:00:00:00:00:00",
    });

    public virtual int GetChannelId() => LogHelp.instance?.channel_id ?? 99999;
    public virtual void SetSceneBrightness(int br) { }
    public virtual void StartCopy(string oldPath, string newPath) { }
    public virtual void StartUnzip(string oldPath, string newPath) { }
    public virtual string GetCopyStatus() => "";
    public virtual int GetCopyNum() => 0;
}
