using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json;
using Core;
using Core.Utilities;
using Runtime;

/// <summary>
/// Collects the device's description and sends the three reports ("activation", "load", "update") to the game
/// server's log endpoint as form posts, each signed with the MD5 of the device id and the client secret. It
/// fronts the device service (<see cref="BaseLog"/> and its phone variants). The first scene holds it.
/// </summary>
public class LogHelp : Component
{
    private static LogHelp? _instance;

    public string udid = "";
    public string device_model = "";
    public string os_name = "";
    public string os_ver = "";
    public string mac_addr = "";
    public int group_id = 2;
    public int channel_id = 99999;
    public string app_ver = "";
    public string platform_tag = "";
    public string network = "";
    public string app_channel = "";
    public string? content;
    public string logSign = "";
    public string ip = "";

    private BaseLog logIns = new();
    private readonly VersionData installVD = new();

    public static LogHelp? instance => Alive.OrNull(_instance);

    /// <summary>Every report as it is posted (report word, fields in order): developer overlays and tests watch it.</summary>
    public static event Action<string, IReadOnlyList<KeyValuePair<string, string>>>? ReportSent;

    /// <summary>Forgets the one instance and the watchers (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        ReportSent = null;
    }

    /// <summary>
    /// The game server's address and "log"; the setting "report.host" replaces the preset's address (tests and
    /// demos point it at a local log server; set empty, no report leaves the device).
    /// </summary>
    public string logUrl
    {
        get
        {
            string host = ClientSettings.Get("report.host", GameConfig.instance?.platformData?.host ?? "");
            // The report word follows "log" directly, so the address needs its trailing slash.
            if (host.Length > 0 && !host.EndsWith('/')) host += "/";
            return host + "log";
        }
    }

    protected override void OnWake()
    {
        string? packaged = BuiltInResources.Load<TextAsset>(AssetConst.UPDATE_VERSION)?.Text;
        if (packaged != null) installVD.SetData(packaged);
        int presetChannel = GameConfig.instance?.platformData?.channelId ?? channel_id;
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "LogHelp: app {0} update {1} channel {2}",
            installVD.appShowVersion, installVD.updateShowVersion, presetChannel));
        SetChannelID(presetChannel);
        if (instance != null && instance != this)
        {
            DestroyNow(this);
            return;
        }
        _instance = this;
        if (CoreEnvironment.IsAndroid || SDKFactory.HasAndroidHost) logIns = new AndroidLog();
        else if (CoreEnvironment.IsIPhone) logIns = new IOSLog();
        else
        {
            logIns = new BaseLog();
            os_name = "windows";
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetChannelID(int cid)
    {
        channel_id = cid;
        Logger.Log("LogHelp.SetChannelID " + cid.ToString(CultureInfo.InvariantCulture));
    }

    public void InitDeviceInfo()
    {
        Logger.Log("LogHelp.InitDeviceInfo channel " + logIns.GetChannelId().ToString(CultureInfo.InvariantCulture));
        if (SDKHelper.instance?.GetGameType() == 1 && Util.GetInt("LoginPrivacyt_key", 0) == 0) return; // no privacy consent yet
        SetChannelID(logIns.GetChannelId());
        content = logIns.GetDeviceInfo();
        Logger.Log("LogHelp device info: " + content);
        if (string.IsNullOrEmpty(content)) return;
        try
        {
            using var doc = JsonDocument.Parse(content);
            var root = doc.RootElement;
            string? u = Text(root, "udid"), model = Text(root, "device_model"), ver = Text(root, "os_ver"), name = Text(root, "os_name");
            int? group = root.TryGetProperty("group_id", out var g) ? Int(g) : null;
            if (u == null || model == null || ver == null || name == null || group == null)
            {
                // A description without its required keys leaves the fields as they were.
                Logger.LogError("LogHelp: the device description lacks udid, device_model, os_ver, os_name or an integer group_id");
                return;
            }
            udid = u;
            device_model = model;
            os_ver = ver;
            group_id = group.Value;
            os_name = name;
            logSign = Util.md5(udid + GameConfig.clientSecret).ToLowerInvariant();
            mac_addr = Text(root, "mac_addr") ?? mac_addr;
            ip = GetIP(0) ?? "";
        }
        catch (JsonException e)
        {
            Logger.LogError("LogHelp: the device description is no JSON object: " + e.Message);
        }
    }

    private static string? Text(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int? Int(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number when v.TryGetInt32(out int i) => i,
        JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) => s,
        _ => null,
    };

    // ---- reports ----

    public void ActiveGameHttpRequest() => Report("activation", []);

    public void LoadVersionHttpRequest() => Report("load", [new("update_time", NowSeconds())]);

    public void UpdateVersionHttpRequest(long reachUpdateTimeStamp, int updateStatus, int useTime) => Report("update",
    [
        new("reach_update_time", reachUpdateTimeStamp.ToString(CultureInfo.InvariantCulture)),
        new("update_status", updateStatus.ToString(CultureInfo.InvariantCulture)),
        new("update_time", NowSeconds()),
        new("use_time", useTime.ToString(CultureInfo.InvariantCulture)),
    ]);

    private static string NowSeconds() => (Util.GetTime() / 1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>The fields every report starts with, in the server's order.</summary>
    public List<KeyValuePair<string, string>> CommonFields() =>
    [
        new("sign", logSign),
        new("device_model", device_model),
        new("os_name", os_name),
        new("os_ver", os_ver),
        new("mac_addr", mac_addr),
        new("udid", udid),
        new("app_ver", app_ver),
        new("network", logIns.GetNetWorkState()),
        new("platform_tag", GameConfig.instance?.strPlatformId ?? ""),
        new("group_id", group_id.ToString(CultureInfo.InvariantCulture)),
        new("channel_id", channel_id.ToString(CultureInfo.InvariantCulture)),
    ];

    private void Report(string word, KeyValuePair<string, string>[] extra)
    {
        if (VersionMgr.instance.isIosCheckBag) return; // the store-review build sends no report
        var fields = CommonFields();
        fields.AddRange(extra);
        ReportSent?.Invoke(word, fields);
        string url = logUrl + word;
        if (url == "log" + word) return; // no log host: "report.host" set empty keeps reports on the device
        // Fire and forget: the answer is not read; a failure is one log line, never repeated.
        FormPost.Send(url, fields, error =>
        {
            if (error != null) Logger.LogError("LogHelp: the " + word + " report failed: " + error);
        });
    }

    // ---- device queries ----

    /// <summary>The last address of the family (0 IPv4, 1 IPv6) over all interfaces; "" when none; none for IPv6 without IPv6 support.</summary>
    public string? GetIP(int Addfam)
    {
        if (Addfam == 1 && !Socket.OSSupportsIPv6) return null;
        var family = Addfam switch { 0 => AddressFamily.InterNetwork, 1 => AddressFamily.InterNetworkV6, _ => AddressFamily.Unknown };
        string found = "";
        if (family == AddressFamily.Unknown) return found;
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == family) found = a.Address.ToString();
        }
        catch (NetworkInformationException e) { Logger.LogWarning("LogHelp.GetIP: " + e.Message); }
        return found;
    }

    public string Md5Sum(string input) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.ASCII.GetBytes(input ?? ""))).ToLowerInvariant();

    public void SetAppVer(string ver) => app_ver = ver ?? "";

    public void SetPlatformTag(string tag) => platform_tag = tag ?? "";

    /// <summary>The clipboard text; the desktop client has no clipboard access here, so it is empty.</summary>
    public string GetCrtV() => "";

    public string GetNetworkState() => logIns.GetNetWorkState();

    public string GetLocalAppShowVer() => installVD.appShowVersion;

    public string GetLocalUpdataShowVer() => installVD.updateShowVersion;

    public string? GetDeviceInfo() => content;

    public void SetSceneBrightness(int br) => logIns.SetSceneBrightness(br);
    public void StartCopy(string src, string to) => logIns.StartCopy(src, to);
    public void StartUnzip(string src, string to) => logIns.StartUnzip(src, to);
    public string GetCopyStatus() => logIns.GetCopyStatus();
    public int GetCopyNum() => logIns.GetCopyNum();

    public void SendMessageToPlatform(string eventId, string cid, string uid) { }
}
