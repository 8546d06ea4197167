using System.Globalization;
using Core;
using Runtime;

/// <summary>
/// Posts the whitelisted funnel events to the log server, one form post each, off the main thread. Once this
/// device has reached the game world (the stop mark in the settings store) nothing more is posted from it.
/// </summary>
public class DataAnalysisToLogServer
{
    /// <summary>Path of the log server's upload endpoint; the host is the setting "funnel.host".</summary>
    public const string UploadPath = "/logUpload";

    public const string formInfoContent = "\"time\":{0},\"deviceID\":\"{1}\",\"deviceName\":\"{2}\",\"versionID\":\"{3}\",\"appType\":\"{4}\"";

    private static DataAnalysisToLogServer? _instance;
    private static string? _dataLogServerURL;

    public static DataAnalysisToLogServer Instance => _instance ??= new DataAnalysisToLogServer();

    /// <summary>
    /// The endpoint: the setting "funnel.host" followed by "/logUpload"; empty while no host is set, and then
    /// nothing leaves the device (a deployment or a demo names its log server).
    /// </summary>
    public static string DataLogServerURL
    {
        get => _dataLogServerURL ??= ClientSettings.Get("funnel.host", "") is { Length: > 0 } host ? host.TrimEnd('/') + UploadPath : "";
        set => _dataLogServerURL = value;
    }

    /// <summary>Whether the type is posted, compared with the facade's current field values.</summary>
    public bool CheckCanSendDataType(string infoType)
    {
        var f = DataAnalysisToSDK.Instantce;
        string[] current =
        [
            f.DataType_InstallApp, f.DataType_GetGameVersionData, f.DataType_StartDownResource, f.DataType_DownResourceHalf,
            f.DataType_ExtractUPKHalf, f.DataType_ExtractUPKFinish, f.DataType_OpenStartGameScreen, f.DataType_SDKLoginSuccess,
            f.DataType_CreateCharacter, f.DataType_SuccessJoinGameWorld,
        ];
        return Array.IndexOf(current, infoType) >= 0;
    }

    public bool CheckIsSuccessfulUser() => Settings.GetInt(GetDeviceId(), 0) == 1;

    public string GetDeviceId()
    {
        string id = SDKHelper.instance?.GetDeviceId() ?? "";
        return string.IsNullOrEmpty(id) ? DeviceIdentity.UniqueIdentifier : id;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC (64-bit: the same text as a 32-bit count until 2038).</summary>
    public long GetNowTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public void PostDatatToLogServer(string infoType, string jsonParam)
    {
        if (string.IsNullOrEmpty(infoType) || CheckIsSuccessfulUser() || !CheckCanSendDataType(infoType)) return;
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "PostData  infoType={0} ; jsonParam={1}", infoType, jsonParam));
        string version = VersionMgr.instance.GetShowNewVersion();
        string appType = CoreEnvironment.IsAndroid ? "FullAndroid" : AppState.Platform.ToString();
        // Values are escaped: a quote in a device model or version must not add fields.
        string data = "{" + string.Format(CultureInfo.InvariantCulture, formInfoContent, GetNowTimestamp(),
            Inner(GetDeviceId()), Inner(DeviceIdentity.DeviceModel), Inner(string.IsNullOrEmpty(version) ? "0.0.0" : version), Inner(appType)) + "}";
        var form = new List<KeyValuePair<string, string>> { new("dataType", infoType), new("data", data) };
        Engine.DebugGameFlow("DataAnalysisToLogServer PostDatatToLogServer \ninfoType={0}\ndata={1}", infoType, data);
        StartPost(form);
        if (infoType == DataAnalysisToSDK.Instantce.DataType_SuccessJoinGameWorld)
        {
            Settings.SetInt(GetDeviceId(), 1);
            Settings.Save();
        }
    }

    /// <summary>The escaped inside of a JSON text literal (without its quotes).</summary>
    private static string Inner(string text) => DataAnalysisToSDK.Quote(text)[1..^1];

    /// <summary>The posting routine: one frame later, the post on a pool thread; its outcome is logged once.</summary>
    private static void StartPost(List<KeyValuePair<string, string>> form)
    {
        string url = DataLogServerURL;
        if (url.Length == 0)
        {
            Logger.Log("DataAnalysisToLogServer: no log server set (funnel.host); the event stays on the device");
            return;
        }
        void Post() => FormPost.Send(url, form, error =>
        {
            if (error != null) Logger.LogError(string.Format(CultureInfo.InvariantCulture, "DataAnalysisToLogServer PostData() \nerrorMsg={0}", error));
            else Engine.DebugGameFlow("DataAnalysisToLogServer PostData Form upload complete!");
        });
        var engine = Engine.instance;
        if (engine != null) engine.DoAfter(1, Post);
        else MainThread.Post(Post);
    }

    /// <summary>Forgets the poster and the endpoint read from the settings (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _dataLogServerURL = null;
    }
}
