using System.Globalization;
using System.Numerics;
using Core;
using Core.Utilities;
using Runtime;
using Scripting;

/// <summary>
/// The client's configuration. Sits on an object of the first scene with its values set there; when it wakes
/// it chooses the edition preset named by <see cref="platformTag"/> and pushes the preset's update addresses
/// and its own packaging, logging and frame-rate switches into the other subsystems before any of them starts.
/// A later duplicate makes the same pushes and then destroys itself.
/// </summary>
public class GameConfig : Component
{
    public const int ClientCodeVersion = 27;

    /// <summary>Default of the "report.clientSecret" setting; the log server holds the same text.</summary>
    private const string DefaultClientSecret = "Q7mR2xVb9KfT4nLc8WzH3jDp6YsA1eGu";

    public bool debugFlg;
    /// <summary>True: no hot update; assets from the application package or the built-in resources.</summary>
    public bool useLocalAssets = true;
    public bool uasAppSplit;
    public bool useChangeSize;
    public bool useChangeName;
    public bool useXXtea;
    public string xxTeaKeyStr = "";
    public static string languageKEY = "CN";
    public static string defaultLanguage = "Chinese";
    public Dictionary<string, string> LanguageKEY_dic = new();
    public Vector2 uiSize;
    public int frameRate = 30;
    /// <summary>Client code version; forced at wake whatever the scene says.</summary>
    public int csVersion = ClientCodeVersion;
    public float cameraLensRotation = -45f;
    public float cameraAngle = 34f;
    public float cameraOffsetY = 1f;
    public float cameraDistance = 18f;
    public int maxPlayerCount = 30;
    /// <summary>Forced off at wake.</summary>
    public bool useLight;
    public Logger.LogLevel logLevel = Logger.LogLevel.DEBUG;
    public bool useLog = true;
    public bool useSdkToken;
    public bool showMapDebug;
    public bool IsAndroidGoogleObbProject;
    public bool isExamine;
    public PlatformDataEnum platformTag = PlatformDataEnum.brelTest;
    public string openid = "";
    public string areaId = "";
    public string channelId = "";

    /// <summary>Shared with the log server to sign device reports. A setting, never logged.</summary>
    public static string clientSecret = ClientSettings.Get("report.clientSecret", DefaultClientSecret);

    /// <summary>Text that the address scrambler appends after the key; removed together with it before deciphering.</summary>
    public static string addressMarkText = "";

    public string? _cachePath;
    public int platformTagValue;
    public PlatformData? _platformData;

    private static GameConfig? _instance;

    public static GameConfig? instance => Alive.OrNull(_instance);

    // ---- switches ----

    public bool DebugFlg { get => debugFlg; set => debugFlg = value; }
    public string LanguageKEY { get => languageKEY; set => languageKEY = value; }
    public bool UseLocalAssets { get => useLocalAssets; set => useLocalAssets = value; }
    public bool UasAppSplit { get => uasAppSplit; set => uasAppSplit = value; }
    public bool UseChangeSize { get => useChangeSize; set => useChangeSize = value; }
    public bool UseChangeName { get => useChangeName; set => useChangeName = value; }
    public bool UseXXtea { get => useXXtea; set => useXXtea = value; }
    public string XxTeaKeyStr { get => xxTeaKeyStr; set => xxTeaKeyStr = value; }
    public Vector2 UiSize { get => uiSize; set => uiSize = value; }
    public int FrameRate { get => frameRate; set => frameRate = value; }
    public int CsVersion { get => csVersion; set => csVersion = value; }
    public float CameraLensRotation { get => cameraLensRotation; set => cameraLensRotation = value; }
    public float CameraAngle { get => cameraAngle; set => cameraAngle = value; }
    public float CameraOffsetY { get => cameraOffsetY; set => cameraOffsetY = value; }
    public float CameraDistance { get => cameraDistance; set => cameraDistance = value; }
    public int MaxPlayerCount { get => maxPlayerCount; set => maxPlayerCount = value; }
    public bool UseLight { get => useLight; set => useLight = value; }
    public Logger.LogLevel LogLevel { get => logLevel; set => logLevel = value; }
    public bool UseLog { get => useLog; set => useLog = value; }
    public bool UseSdkToken { get => useSdkToken; set => useSdkToken = value; }
    public bool ShowMapDebug { get => showMapDebug; set => showMapDebug = value; }

    // ---- derived ----

    public string cachePath => _cachePath ?? "";

    /// <summary>The edition preset, chosen on first read and kept; scripts may replace it.</summary>
    public PlatformData? platformData
    {
        get => _platformData ??= ChoosePreset();
        set => _platformData = value;
    }

    public string webUrl => platformData?.webUrl ?? "";

    public PlatformId platformId => platformData?.platformId ?? PlatformId.brel;

    /// <summary>Member name of the preset's platform, or its number when it has no member.</summary>
    public string strPlatformId
    {
        get
        {
            var id = platformId;
            return Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString(CultureInfo.InvariantCulture);
        }
    }

    public string strIsDebug => platformData?.isDebug ?? "";

    /// <summary>The game-server address; review builds ask the native side for it.</summary>
    public string host
    {
        get
        {
            if (VersionMgr.instance.isIosCheckBag)
                return SDKHelper.instance?.GetCallStringMethodResult("IOSSDK", "GetHost", "{}") ?? "";
            return platformData?.host ?? "";
        }
    }

    public bool useSdk => platformData?.useSdk ?? false;

    // ---- operations ----

    public void SetAllLogStatus(bool status)
    {
        EngineLog.Info("SetAllLogStatus status=" + status);
        useLog = status;
        SetBindingLog(status);
        SetEngineLogSwitch(status);
    }

    public void SetLuaLog(bool status)
    {
        EngineLog.Info("SetLuaLog status=" + status);
        useLog = status;
        SetBindingLog(status);
    }

    public void SetEngineLog(bool status)
    {
        EngineLog.Info("GameConfig.SetEngineLog status=" + status);
        SetEngineLogSwitch(status);
    }

    public void SetLogLevel(Logger.LogLevel level)
    {
        logLevel = level;
        Logger.level = level;
    }

    /// <summary>iPhone only: camera values from the native side, as "lens_angle_offsetY_distance".</summary>
    public void SetIOSGameCameraData()
    {
        if (!CoreEnvironment.IsIPhone) return;
        ApplyCameraData(SDKHelper.instance?.GetCallStringMethodResult("IOSSDK", "GetGameCameraData", "{}"));
    }

    /// <summary>
    /// Parses up to four "_"-separated floats into lens rotation, angle, offset and distance; a part that does
    /// not parse gives 0, missing parts leave their values.
    /// </summary>
    internal void ApplyCameraData(string? answer)
    {
        if (string.IsNullOrEmpty(answer)) return;
        string[] parts = answer.Split('_');
        for (int i = 0; i < parts.Length && i < 4; i++)
        {
            float v = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;
            switch (i)
            {
                case 0: cameraLensRotation = v; break;
                case 1: cameraAngle = v; break;
                case 2: cameraOffsetY = v; break;
                case 3: cameraDistance = v; break;
            }
        }
    }

    // ---- lifecycle ----

    protected override void OnWake()
    {
        // The pushes come before the singleton check, so a duplicate overwrites them before it goes.
        csVersion = ClientCodeVersion;
        useLight = false;
        platformTagValue = (int)platformTag;
        Logger.level = logLevel;

        var preset = platformData;
        if (preset == null)
        {
            EngineLog.Error("GameConfig: no edition preset for platformTag " + platformTag + " (" + platformTagValue
                + "); the configuration is not applied");
            return;
        }
        VersionMgr.SetUpdateUrls(preset.webUrl, preset.versionUrl, preset.webUrlR, preset.versionUrlR);
        Logger.LogWarning("versionUrl={0},webUrl={1}", preset.versionUrl, preset.webUrl);

        AssetConst.appSplit = uasAppSplit;
        AssetConst.IOS_Assets_ChangeSize = useChangeSize;
        AssetConst.IOS_Assets_ChangeName = useChangeName;
        AssetConst.IOS_Assets_UseXXtea = useXXtea;
        SetBindingLog(useLog);
        CoreEnvironment.TargetFrameRate = frameRate;
        Logger.Log("GameConfig pushes: platformTag={0}, appSplit={1}, changeSize={2}, changeName={3}, useXXtea={4}, useLog={5}, frameRate={6}, logLevel={7}",
            platformTag, uasAppSplit, useChangeSize, useChangeName, useXXtea, useLog, frameRate, logLevel);

        if (instance != null && instance != this)
        {
            DestroyNow(this);
            return;
        }
        _instance = this;
        Owner.KeepAcrossLoads();
        _cachePath = CoreEnvironment.PersistentDataPath() + "/";
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private PlatformData? ChoosePreset()
    {
        var row = PlatformDataAll.Find(platformTag);
        if (row == null || string.IsNullOrEmpty(PlatformData.urlOrIpKey)) return row;
        // Deciphered into a copy: the built-in row stays as shipped.
        var p = row.Clone();
        string key = PlatformData.urlOrIpKey;
        p.host = Decipher(p.host, key);
        p.webUrl = Decipher(p.webUrl, key);
        p.versionUrl = Decipher(p.versionUrl, key);
        p.webUrlR = Decipher(p.webUrlR, key);
        p.versionUrlR = Decipher(p.versionUrlR, key);
        return p;
    }

    private static string Decipher(string text, string key)
    {
        if (string.IsNullOrEmpty(text)) return text;
        string stripped = text.Replace(key + addressMarkText, "");
        try
        {
            return XXTea.Decrypt(stripped, key) ?? "";
        }
        catch (FormatException)
        {
            Logger.LogError("GameConfig: an enciphered preset address is damaged");
            return "";
        }
    }

    private static void SetBindingLog(bool on) => ScriptLog.Enabled = on;

    private static void SetEngineLogSwitch(bool on)
    {
        Logger.engineLogEnabled = on;
        EngineLog.Quiet = !on;
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
