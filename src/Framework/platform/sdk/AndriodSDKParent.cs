using System.Globalization;
using Core;
using Core.Platform;
using Runtime;

/// <summary>
/// The Android adapter: registers the engine's object with the host activity, then tells the launcher that the
/// SDK is ready, and reaches the host by method name for exit, features, generic calls, images and location.
/// Errors raised by host calls reach the caller.
/// </summary>
public class AndriodSDKParent : SDKParent
{
    public enum GetPhotoType { Camera = 0, Gallery = 1 }

    /// <summary>Native class of the photo and gallery activity.</summary>
    public const string GalleryClass = "com.brel.plugins.GalleryManager";

    private IHostActivity? _activityObject;
    public string m_callBackObjectName = "";
    private int _netStrength = -1;

    public int netStrength => _netStrength;

    /// <summary>The host's current activity, fetched on first use and kept; a missing one makes every host call fail.</summary>
    protected IHostActivity Activity
    {
        get
        {
            _activityObject ??= HostPlayer.currentActivity;
            if (_activityObject == null)
            {
                EngineLog.Error("get static object fail *** " + HostPlayer.ClassName + ".currentActivity");
                throw new HostCallException("currentActivity", "no host activity");
            }
            return _activityObject;
        }
    }

    protected void HostCall(string method, params object[] args) => HostActivity.Call(Activity, method, args);
    protected string HostString(string method, params object[] args) => HostActivity.CallString(Activity, method, args) ?? "";
    protected int HostInt(string method, params object[] args) => HostActivity.CallInt(Activity, method, args);
    protected bool HostBool(string method, params object[] args) => HostActivity.CallBool(Activity, method, args);

    public override void Init(string callBackObjectName)
    {
        m_callBackObjectName = callBackObjectName;
        HostCall("initCallBackGameObject", callBackObjectName, "OnMessage");
        AssetsBehaviour.instance.SdkReady();
    }

    public override void DoExit() => HostCall("exit");
    public override bool IsGamePopExitPanel() => HostBool("IsGamePopExitPanel");
    public override bool hasSystemFeature(string str) => HostBool("hasSystemFeature", str);
    public override bool isNotchScreen() => HostBool("isNotchScreen");
    public override string callStringMethod(string className, string methodName, string json) => HostString("callStringMethod", className, methodName, json);
    public override byte[] GetTextureByStr(string str) => HostActivity.CallBytes(Activity, "GetTextureByStr", str) ?? [];
    public override string GetLoginPos() => HostString("GetLoginPos");
    public override string GetBtnView() => HostString("GetBtnView");
    public override bool StartLocation() => HostBool("startLocation");
    public override string GetLatitude() => HostString("GetLatitude");
    public override string GetLongitude() => HostString("GetLongitude");
    public override string GetLocationTime() => HostString("GetLocationTime");

    public override string GetNetworkState() => AppState.InternetReachability switch
    {
        Reachability.CarrierData => NETWORN_MOBILE,
        Reachability.LocalAreaNetwork => NETWORN_WIFI,
        _ => NETWORN_UNKNOW,
    };

    public override float GetBatteryLevel()
    {
        try
        {
            string text = File.ReadAllText("/sys/class/power_supply/battery/capacity");
            EngineLog.Warning("AndriodSDKParent.GetBatteryLevel(), CapacityString:" + text);
            return float.Parse(text.Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            EngineLog.Info("Failed to read battery power; " + e.Message);
            return -1f;
        }
    }

    /// <summary>0 when unreachable, the last reported strength on a local network; -1 on carrier data (not measured here).</summary>
    public override float GetSignalStrength()
    {
        var reach = AppState.InternetReachability;
        float signal = reach switch
        {
            Reachability.NotReachable => 0f,
            Reachability.LocalAreaNetwork => _netStrength,
            _ => -1f,
        };
        EngineLog.Warning("AndriodSDKParent.GetSignalStrength(), _sginal:" + signal.ToString(CultureInfo.InvariantCulture) + reach);
        return signal;
    }

    /// <summary>Keeps the integer part of a reported strength; texts that are no finite number in range leave it unchanged.</summary>
    public override void OnSignalStrengthsChanged(string s)
    {
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
            && double.IsFinite(v) && v >= int.MinValue && v <= int.MaxValue)
            _netStrength = (int)Math.Truncate(v);
    }

    public override void TakePhoto() => GetPhoto(GetPhotoType.Camera, false);
    public override void OpenGallery() => GetPhoto(GetPhotoType.Gallery, true);
    public override void TakePhotoAndSave() => GetPhoto(GetPhotoType.Gallery, false);

    /// <summary>Starts the photo and gallery activity; the picture comes back as "photoResult::file".</summary>
    public void GetPhoto(GetPhotoType photoType, bool isCutPicture)
    {
        EngineLog.Info("AndriodSDKParent:GetPhoto() GetPhotoType:" + photoType + ", isCutPicture:" + isCutPicture);
        // The intent (activity, gallery class) with its extras in the host's order.
        HostCall("startActivity", GalleryClass,
            "type", photoType.ToString(),
            "VantaPersistentDataPath", AppState.PersistentDataPath,
            "isCutPicture", isCutPicture,
            "gameObjectName", m_callBackObjectName,
            "callBackName", "OnMessage");
    }
}
