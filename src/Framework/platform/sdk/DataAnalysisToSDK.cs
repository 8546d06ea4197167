using System.Text;
using System.Text.Json;
using Core;

/// <summary>
/// The funnel facade: the launcher, the update engine, the SDK facade and the scripts report a new player's
/// steps here by event type; <see cref="DataAnalysisToLogServer"/> posts the few that are whitelisted.
/// </summary>
public class DataAnalysisToSDK
{
    private static DataAnalysisToSDK? _instance;

    public static DataAnalysisToSDK Instantce => _instance ??= new DataAnalysisToSDK();

    // Event types: each field holds its own name; scripts may change them, which changes what is posted and matched.
    public string DataType_InstallApp = "DataType_InstallApp";
    public string DataType_ExtractDataStart = "DataType_ExtractDataStart";
    public string DataType_ExtractDataFinish = "DataType_ExtractDataFinish";
    public string DataType_GetGameVersionData = "DataType_GetGameVersionData";
    public string DataType_StartDownResource = "DataType_StartDownResource";
    public string DataType_FirstByteDown = "DataType_FirstByteDown";
    public string DataType_DownPercent = "DataType_DownPercent";
    public string DataType_DownResourceHalf = "DataType_DownResourceHalf";
    public string DataType_FinishDownResource = "DataType_FinishDownResource";
    public string DataType_ExtractUPKStart = "DataType_ExtractUPKStart";
    public string DataType_ExtractUPKHalf = "DataType_ExtractUPKHalf";
    public string DataType_ExtractUPKFinish = "DataType_ExtractUPKFinish";
    public string DataType_PreloadFinish = "DataType_PreloadFinish";
    public string DataType_OpenStartGameScreen = "DataType_OpenStartGameScreen";
    public string DataType_SDKLoginSuccess = "DataType_SDKLoginSuccess";
    public string DataType_ClickGoToGameBtn = "DataType_ClickGoToGameBtn";
    public string DataType_CreateCharacter = "DataType_CreateCharacter";
    public string DataType_SuccessJoinGameWorld = "DataType_SuccessJoinGameWorld";
    public string DataType_StartTutorial = "DataType_StartTutorial";
    public string DataType_LevelAchieved = "DataType_LevelAchieved";
    public string DataType_VIPAchieved = "DataType_VIPAchieved";
    public string DataType_FinishTutorial = "DataType_FinishTutorial";
    public string DataType_OpenPayment = "DataType_OpenPayment";
    public string DataType_PaymentSuccess = "DataType_PaymentSuccess";
    public string DataType_PaymentFail = "DataType_PaymentFail";
    public string DataType_RoleInfoData = "DataType_RoleInfoData";

    /// <summary>Native class of the phone's own analytics plugin.</summary>
    public const string AndroidPluginClass = "com.brel.plugins.DataAnalysisToSDK";

    /// <summary>Every event handed to the facade (type, data), before the whitelist: developer overlays and tests watch it.</summary>
    public static event Action<string, string>? Received;

    public void SendGameDataToSDK(string? infoType, string? jsonParam)
    {
        Received?.Invoke(infoType ?? "", jsonParam ?? "");
        if (string.IsNullOrEmpty(infoType))
        {
            Logger.LogError("SendGameDataToSDK infoType is null !");
            return;
        }
        PostDatatToLogServer(infoType, jsonParam ?? "");
    }

    /// <summary>The map as a flat JSON object of texts; keys and values are escaped, so plain texts come out as before.</summary>
    public void SendGameDataToSDK(string? infoType, IReadOnlyDictionary<string, string>? map)
    {
        var sb = new StringBuilder("{");
        if (map != null)
        {
            foreach (var (k, v) in map)
            {
                if (sb.Length > 1) sb.Append(',');
                sb.Append(Quote(k)).Append(':').Append(Quote(v));
            }
        }
        sb.Append('}');
        SendGameDataToSDK(infoType, sb.ToString());
    }

    /// <summary>A JSON text literal; characters that need no escape are written as they are.</summary>
    internal static string Quote(string? text) =>
        JsonSerializer.Serialize(text ?? "", new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    public void PostDatatToLogServer(string infoType, string jsonParam)
    {
        try
        {
            DataAnalysisToLogServer.Instance.PostDatatToLogServer(infoType, jsonParam);
        }
        catch (Exception e)
        {
            Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "DataAnalysisToLogServer.PostDatatToLogServer failed! error={0}", e.Message));
        }
    }

    /// <summary>Hands the event to the phone's own analytics plugin; there is none in this client, so it is logged.</summary>
    public void AndroidSendGameDataToSDK(string infoType, string jsonParam)
    {
        Logger.LogError("找不到 " + AndroidPluginClass + " ");
    }

    /// <summary>Forgets the facade (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        Received = null;
    }
}
