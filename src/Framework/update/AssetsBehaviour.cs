using System.Globalization;
using Core;
using Core.Utilities;
using Runtime;

/// <summary>
/// The launcher: the front end of the content update. The splash panel initialises it and steps it every frame
/// for the whole process; the SDK's ready notice starts the update. It owns the loading panel, turns the update
/// engine's callbacks into status texts, progress, dialogs, reports and funnel events, starts the game once the
/// update and its preload list are done, and runs the two-step re-update countdown (clear, then restart).
/// Main thread only.
/// </summary>
public partial class AssetsBehaviour
{
    public const string LoadPanelPath = "MAIN/UI_LoadPanel";

    /// <summary>Below this size (bytes) an update starts without asking, whatever the network.</summary>
    public const long AskSizeThreshold = 512000;

    public static AssetsBehaviour instance { get; } = new();

    /// <summary>Key of the store-address list.</summary>
    public static string channelId = "99999";

    /// <summary>
    /// Called right after the game has started (<see cref="Engine.StartUp"/> returned, so <c>Main</c> has run). The
    /// desktop client runs its --exec probe here; tests record it.
    /// </summary>
    public static Action? afterStartUp;

    public LoadingPanel? _loadPanel;
    public VersionMgr? vm;
    public AssetMgr? am;
    public VersionMgr.UpdateState currentState = VersionMgr.UpdateState.none;
    public bool useUpdate = true;
    public string state = "";
    public float unit;
    public string? unitDes;
    public string? totalDes;
    public bool reUpdate;
    public Action? reCheckCB;
    public int reClearFlg;
    public long startUpdateTime;
    public string tips = "提示";
    public int m_lastSendPercentValue;
    public bool m_RecordDownloadResourcesHalf;
    public bool m_RecordUnzipResourcesHalf;

    private TextRequest? _www;

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool initialized { get; private set; }

    public AssetsBehaviour()
    {
    }

    // ---- start ----

    public void Init(bool useUpdate)
    {
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "AssetsBehaviour.Init() useUpdate = {0} ; bundlesluaWillEncrypt={1}", useUpdate, "True"));
        this.useUpdate = useUpdate;
        // The update road's code compiles on a pool thread while the check runs, not in the download's frames;
        // the worker's shared state (its lock and thread list) is made there too, before the extraction's hand-off.
        if (useUpdate)
        {
            CodeWarmup.Start([typeof(AssetsBehaviour), typeof(LoadingPanel), typeof(VersionMgr), typeof(VersionData), typeof(WebLoader),
                typeof(Threader), typeof(RarCompress), typeof(DataAnalysisToSDK)], [typeof(Threader)]);
        }
        vm = VersionMgr.instance;
        am = AssetMgr.instance;
        VersionMgr.confirmDialog = (title, text, text2, ok, cancel) => Confirm(title, text, text2, ok, cancel, true);
        UpdateSeams.ShowQuitAlert = (title, text) => Alert(title, text, AppState.Quit, true);
        if (useUpdate) BundleCreater.Init();
        try
        {
            vm.Init();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or IOException)
        {
            Logger.LogError("AssetsBehaviour.Init: the update engine cannot start: " + e.Message);
        }
        am.Init();
        UpdateUrlOverrides.Apply();
        initialized = true;
        if (_sdkReadyPending) HandOverSdkReady();
    }

    private bool _sdkReadyPending, _sdkReadySent;

    /// <summary>
    /// The SDK adapter's ready notice. The adapter's start and the launcher's <see cref="Init"/> have no fixed
    /// order, so the notice waits for <see cref="Init"/> when it comes first; either way
    /// <see cref="SetSdkState"/> runs exactly once.
    /// </summary>
    public void SdkReady()
    {
        if (_sdkReadySent) return;
        if (initialized) HandOverSdkReady();
        else _sdkReadyPending = true;
    }

    private void HandOverSdkReady()
    {
        if (_sdkReadySent) return;
        _sdkReadySent = true;
        _sdkReadyPending = false;
        Logger.Log("AssetsBehaviour: the SDK is ready; the update starts");
        SetSdkState();
    }

    /// <summary>The SDK is ready: the activation report, then the update run.</summary>
    public void SetSdkState()
    {
        Logger.Log("Enter AssetsBehaviour.SetSdkHelperState func");
        if (GameType() != 1 && LogHelpPresent()) SendActivationReports();
        StartUpdate();
    }

    private static int GameType() => SDKHelper.instance?.GetGameType() ?? 2;

    private static bool LogHelpPresent() => LogHelp.instance != null;

    private void SendActivationReports()
    {
        var log = LogHelp.instance;
        if (log == null) return;
        log.InitDeviceInfo();
        log.SetAppVer(ShowVersion());
        log.ActiveGameHttpRequest();
    }

    private string ShowVersion() => vm?.GetShowVersion() ?? "";

    internal void StartUpdate()
    {
        StartTimings.UpdateStarted();
        if (useUpdate) am?.GetAsset<Asset>("Font/Font", AssetType.font);
        MakeLoadPanel();
        Logger.Log("AssetsBehaviour.OnDecodeFont");
        Logger.Log("AssetsBehaviour.StartUpdate");
        if (GameType() == 1) StartDecompressUpdate();
        else vm?.StartUpdate(Complete, Progerss, State, Error, useUpdate, CheckedUpdate, AppUpdate, false);
    }

    /// <summary>The start for SDK game type 1 (after the privacy consent): host consent and SDK start, reports, then the run.</summary>
    public void StartDecompressUpdate()
    {
        Logger.Log("Enter AssetsBehaviour.StartDecompressUpdate func");
        const string hostClass = "com.brel.plugins.MainActivity";
        SDKHelper.instance?.callStringMethod(hostClass, "AgreedPrivacy", "1");
        SDKHelper.instance?.callStringMethod(hostClass, "StartInitSdk", "");
        if (LogHelpPresent()) SendActivationReports();
        vm?.StartUpdate(Complete, Progerss, State, Error, useUpdate, CheckedUpdate, AppUpdate, false);
        Logger.Log("AssetsBehaviour.InitSdkSucss");
    }

    private void MakeLoadPanel()
    {
        if (Alive.Is(_loadPanel)) return;
        _loadPanel = null;
        var go = SplashPanelHelper.GetUI(LoadPanelPath);
        if (go == null) return; // logged by GetUI; the update goes on without a panel
        _loadPanel = go.GetComponent<LoadingPanel>();
        if (_loadPanel == null)
        {
            Logger.LogError(LoadPanelPath + " has no LoadingPanel component");
            return;
        }
        _loadPanel.isNormalLoader = false;
    }

    /// <summary>The loading panel while it is alive.</summary>
    private LoadingPanel? Panel => Alive.OrNull(_loadPanel);

    // ---- step ----

    public void Step()
    {
        if (_www != null)
        {
            if (_www.IsDone) StoreAddressReply();
        }
        if (reClearFlg <= 0)
        {
            vm?.Step();
            // From the first step on the launcher, not the tick scheduler, steps the asset manager.
            if (am != null) AssetMgr.StepFromLauncher();
            Resourcer.Step();
            return;
        }
        int was = reClearFlg--;
        if (was == 2) ClearGame();
        else if (was == 1) ReStartGame();
    }

    private void ClearGame()
    {
        DestroyLoadPanel();
        Common.Scene.SceneManager.GetIns().LoadLevel("Loading");
        Clear();
        reUpdate = false;
    }

    private void ReStartGame()
    {
        global::Scene.instance?.RevertCamera();
        StartUpdate();
    }

    /// <summary>The game's clear before a re-update: script host, asset cache, and the background worker (which waits, bounded, for its threads).</summary>
    private void Clear()
    {
        Engine.instance?.ClearGame(0);
        am?.Clear();
        Threader.Clear();
    }

    // ---- engine callbacks ----

    internal void State(VersionMgr.UpdateState s)
    {
        Logger.Log("VersionBehaviour:state=" + s);
        currentState = s;
        long useTime = (int)(Util.GetTime() / 1000);
        switch (s)
        {
            case VersionMgr.UpdateState.check:
                state = "正在检查更新...";
                PanelVersions();
                Report(0, useTime, always: true);
                break;
            case VersionMgr.UpdateState.load:
                state = "正在下载资源...";
                PanelVersions();
                break;
            case VersionMgr.UpdateState.code:
                state = "正在解压资源，请耐心等待。（此过程不消耗任何流量）";
                Report(10, useTime, always: true);
                break;
            case VersionMgr.UpdateState.done:
                state = "更新完成...";
                LogHelp.instance?.SetAppVer(ShowVersion());
                Report(1, useTime, always: false);
                break;
            case VersionMgr.UpdateState.error:
                state = "出现错误...";
                Report(-1, useTime, always: false);
                break;
            case VersionMgr.UpdateState.preload:
                state = "正在启动游戏引擎...";
                PanelVersions();
                break;
            case VersionMgr.UpdateState.deCodeApp:
                state = "首次启动耗时较长，请耐心等待。（此过程不消耗任何流量）";
                Report(11, useTime, always: true);
                break;
            case VersionMgr.UpdateState.errorGetVer:
                state = "网络异常，请稍后重试...";
                Report(-1, useTime, always: false);
                break;
            case VersionMgr.UpdateState.errorCode:
                state = "资源解压错误...";
                Report(-11, useTime, always: false);
                break;
        }
        Panel?.SetLoading(state);
    }

    private void Report(int status, long useTime, bool always)
    {
        if (!always && startUpdateTime < 1) return;
        LogHelp.instance?.UpdateVersionHttpRequest(startUpdateTime, status, (int)(useTime - startUpdateTime));
    }

    private void PanelVersions() => Panel?.SetVersion(ShowVersion(), vm?.GetShowNewVersion() ?? "");

    internal void Progerss(int cur, int total)
    {
        // Called every frame of a download: the line is built only when it is kept.
        if (Logger.IsLogged(Logger.LogLevel.DEBUG)) Logger.Log("VersionBehaviour:Progerss cur=" + cur + ",total=" + total);
        // A total of 0 or less has no fraction to show.
        if (total <= 0) return;
        var panel = Panel;
        string text;
        switch (currentState)
        {
            case VersionMgr.UpdateState.load:
            {
                var (c, t) = Wrapped(cur, vm?.GetCurDownSize() ?? 0);
                if (c <= 1) Funnel("DataType_FirstByteDown", "{}");
                double x = (double)c / t;
                int p = (int)(x * 100);
                if (p >= 50 && !m_RecordDownloadResourcesHalf)
                {
                    m_RecordDownloadResourcesHalf = true;
                    Funnel("DataType_DownResourceHalf", "{}");
                }
                if (p % 10 == 0 && p > m_lastSendPercentValue)
                {
                    m_lastSendPercentValue = p;
                    Funnel("DataType_DownPercent", "{\"percent\":" + p.ToString(CultureInfo.InvariantCulture) + "}");
                }
                text = SizeText(panel, c, t, x);
                break;
            }
            case VersionMgr.UpdateState.code when (vm?.nextVersion ?? 0) > 0:
            {
                var (c, t) = Wrapped(cur, vm?.GetCurUnpackUpkSize() ?? 0);
                double x = (double)c / t;
                if (x >= 0.5 && !m_RecordUnzipResourcesHalf)
                {
                    m_RecordUnzipResourcesHalf = true;
                    Funnel("DataType_ExtractUPKHalf", "{}");
                }
                text = SizeText(panel, c, t, x);
                break;
            }
            case VersionMgr.UpdateState.preload or VersionMgr.UpdateState.deCodeApp:
                panel?.SetSliderValue((float)cur / total);
                text = AppState.Platform == RuntimePlatform.IPhone
                    ? "游戏初始化"
                    : string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}", state, cur, total);
                break;
            default:
                text = "";
                break;
        }
        if (panel == null) return;
        panel.SetLoading(text);
        if (Alive.Is(panel._slider) && vm is { isAudit: false }) panel._slider!.SetActive(true);
    }

    /// <summary>The shown count and total of a download or extraction: the count wraps below the total instead of passing it.</summary>
    private (int C, int T) Wrapped(int cur, long doneBefore)
    {
        int t = Math.Max(1, (int)(vm?.GetUpdateTotal() ?? 0));
        int c = cur + (int)doneBefore;
        if (c > t) c = (int)(c % (long)t == 0 ? t : c % (long)t);
        return (c, t);
    }

    // The last size text: a download reports every frame, but the shown text changes only every few frames.
    private string _sizeText = "";

    /// <summary>
    /// The status, count and total in the chosen unit. The text is formatted into a stack buffer and compared with
    /// the last one, so a frame whose shown values did not change allocates nothing.
    /// </summary>
    private string SizeText(LoadingPanel? panel, int c, int t, double x)
    {
        panel?.SetSliderValue((float)x);
        float u = unit > 0 ? unit : 1;
        Span<char> buffer = stackalloc char[256];
        if (!TryFormatSize(buffer, c / (double)u, t / (double)u, out int n))
        {
            string format = unitDes ?? "";
            return _sizeText = string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}{3}", state,
                (c / (double)u).ToString(format, CultureInfo.InvariantCulture), (t / (double)u).ToString(format, CultureInfo.InvariantCulture), totalDes);
        }
        var text = buffer[..n];
        if (!text.SequenceEqual(_sizeText)) _sizeText = new string(text);
        return _sizeText;
    }

    /// <summary>Writes status, count "/" total and unit name into <paramref name="into"/>; false when they do not fit.</summary>
    private bool TryFormatSize(Span<char> into, double cur, double total, out int length)
    {
        length = 0;
        string format = unitDes ?? "", head = state ?? "", tail = totalDes ?? "";
        if (!head.AsSpan().TryCopyTo(into)) return false;
        int n = head.Length;
        if (!cur.TryFormat(into[n..], out int w, format, CultureInfo.InvariantCulture)) return false;
        n += w;
        if (n >= into.Length) return false;
        into[n++] = '/';
        if (!total.TryFormat(into[n..], out w, format, CultureInfo.InvariantCulture)) return false;
        n += w;
        if (!tail.AsSpan().TryCopyTo(into[n..])) return false;
        length = n + tail.Length;
        return true;
    }

    private static void Funnel(string name, string json) => DataAnalysisToSDK.Instantce.SendGameDataToSDK(name, json);

    /// <summary>Chooses the shown size unit: MB from 500 bytes on (two decimals below 10 MiB, one from there), else KB.</summary>
    public void SetLoadingTotal(long size)
    {
        if (size >= 500)
        {
            unit = 1048576;
            totalDes = "MB";
            unitDes = size < 10485760 ? "F2" : "F1";
        }
        else
        {
            unit = 1024;
            totalDes = "KB";
            unitDes = "";
        }
    }

    internal void CheckedUpdate(bool hasUpdate)
    {
        reClearFlg = 0;
        if (hasUpdate && reUpdate)
        {
            global::Scene.instance?.ClearCamera();
            reClearFlg = 2;
            return;
        }
        if (hasUpdate)
        {
            long size = vm?.GetUpdateTotal() ?? 0;
            SetLoadingTotal(size);
            if (size < AskSizeThreshold || Util.IsWifi)
            {
                UpdateSources();
                return;
            }
            string shown = (size / (double)unit).ToString(unitDes ?? "", CultureInfo.InvariantCulture);
            Confirm("温馨提示", "游戏当前版本需要更新,点击确定下载更新\n文件更新大小:" + shown + totalDes, "建议用wifi网络下载新版本",
                UpdateSources, AppState.Quit, true);
            return;
        }
        if (reUpdate)
        {
            DestroyLoadPanel();
            var cb = reCheckCB;
            reCheckCB = null;
            RunCallback(cb, "re-check");
            return;
        }
        vm?.LoadPreload();
    }

    internal void UpdateSources()
    {
        startUpdateTime = Util.GetTime() / 1000;
        LogHelp.instance?.UpdateVersionHttpRequest(startUpdateTime, 0, 0);
        vm?.UpdateNextVersion();
    }

    internal void AppUpdate()
    {
        Confirm("温馨提示", "游戏安装包需要更新,请点击确定更新", "建议用wifi网络下载新版本", RequestStoreAddress, AppState.Quit, true);
    }

    private void RequestStoreAddress()
    {
        if (vm == null) return;
        _www?.Dispose();
        _www = TextRequest.Get(vm.appUpdateURL, VersionMgr.RequestTimeout);
    }

    internal void StoreAddressReply()
    {
        var www = _www!;
        _www = null;
        string? failure = www.Error;
        string text = failure == null ? www.Text : "";
        www.Dispose();
        if (failure != null)
        {
            Logger.LogError("GetAppUrl.error:" + vm?.appUpdateURL + ":" + failure);
            Alert("温馨提示", "网络异常，请在网络通畅后点击确定重连", AppUpdate, true);
            return;
        }
        string? address = StoreAddress(text, channelId);
        if (address != null)
        {
            if (IsWebAddress(address)) AppState.OpenUrl(address);
            else Logger.LogWarning("store address is not an http(s) address; not opened: " + address);
        }
        AppState.Quit();
    }

    /// <summary>The store address of the channel's line (the text after its first "="; the whole line when it has none), or null.</summary>
    public static string? StoreAddress(string list, string channel)
    {
        foreach (var raw in list.Split('\n'))
        {
            if (!raw.StartsWith(channel, StringComparison.Ordinal)) continue;
            string line = raw.TrimEnd('\r');
            int eq = line.IndexOf('=');
            return (eq < 0 ? line : line[(eq + 1)..]).Trim();
        }
        return null;
    }

    /// <summary>An absolute http or https address.</summary>
    public static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal void Error(VersionMgr.ErrorType type, string text)
    {
        Logger.LogError("VersionBehaviour.error:" + text);
        string msg = type switch
        {
            VersionMgr.ErrorType.net => "您已掉线，请在网络通畅后点击确定重连",
            VersionMgr.ErrorType.io => "写文件错误，请在设备容量充足后点击确定重试",
            _ => text,
        };
        Alert("温馨提示", msg, StartUpdate, true);
    }

    internal void Complete()
    {
        DestroyLoadPanel();
        var engine = Engine.instance;
        if (engine == null) Logger.LogError("AssetsBehaviour.Complete: no engine; the game does not start");
        else
        {
            StartTimings.UpdateDone();
            engine.StartUp();
            StartTimings.GameStarted();
            RunCallback(afterStartUp, "after start-up");
        }
        startUpdateTime = 0;
    }

    // ---- script-facing operations ----

    public void RecheckUpdate(Action? cb)
    {
        if (!useUpdate)
        {
            RunCallback(cb, "re-check");
            return;
        }
        MakeLoadPanel();
        reUpdate = true;
        reCheckCB = cb;
        Logger.Log("RecheckUpdate");
        vm?.StartUpdate(Complete, Progerss, State, Error, true, RecheckedUpdateComplete, AppUpdate, true);
    }

    internal void RecheckedUpdateComplete(bool hasUpdate)
    {
        if (!hasUpdate)
        {
            CheckedUpdate(false);
            return;
        }
        Alert(tips, "已有新的游戏版本发布，请退出后重新启动游戏进行版本更新。", AppState.Quit, true);
    }

    public void DestroyLoadPanel()
    {
        var panel = Panel;
        _loadPanel = null;
        if (panel == null) return;
        bool iosCheck = vm?.isIosCheckBag == true;
        Logger.Log("DestroyLoadPanel isTurnOver=" + (panel.curImgIdx >= panel.imgTotal) + ",isIosCheckBag = " + iosCheck);
        if (iosCheck && panel.curImgIdx < panel.imgTotal)
        {
            panel.isDestroy = true;
            _loadPanel = panel;
            return;
        }
        EngineObject.Destroy(panel.Owner);
        am?.UnLoadAsset(LoadPanelPath, true, 1);
    }

    public VersionMgr? GetVersionMgr() => vm;

    public int GetLocalUpdateVer() => vm?.localUpdateVer ?? 0;

    public string GetClientVersion() => vm != null ? vm.GetShowVersion() : "--";

    public void IsCheckeServer(bool flag) { }

    public bool InAppSource(string path) => vm?.InAppSource(path) ?? false;

    public bool AppSplitLoaded() => UpdateSeams.AppSplitLoaded();

    /// <summary>The application-split pack run of the update engine, with its states and error kinds passed on as integers.</summary>
    public void AppSplitLoad(Action? onComplete, Action<int, int>? onProcess, Action<int>? onState, Action<int, string>? onError, int readSleep) =>
        VersionMgr.instance.AppSplitLoad(onComplete, onProcess,
            onState == null ? null : s => RunCallback(() => onState((int)s), "split state"),
            onError == null ? null : (k, t) => RunCallback(() => onError((int)k, t), "split error"),
            readSleep);

    public void AppSplitLoadPuase(bool val) => VersionMgr.instance.AppSplitLoadPuase(val);

    /// <summary>Runs a callback from scripts or the engine; a failure in it is logged and goes no further.</summary>
    internal static void RunCallback(Action? cb, string what)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e)
        {
            Logger.LogError("AssetsBehaviour: the " + what + " callback failed: " + e.Message);
        }
    }

    /// <summary>Back to the state at process start (tests).</summary>
    public void ResetForTests()
    {
        CloseDialogsForTests();
        _www?.Dispose();
        _www = null;
        _loadPanel = null;
        vm = null;
        am = null;
        currentState = VersionMgr.UpdateState.none;
        useUpdate = true;
        state = "";
        unit = 0;
        unitDes = totalDes = null;
        reUpdate = false;
        reCheckCB = null;
        reClearFlg = 0;
        startUpdateTime = 0;
        tips = "提示";
        m_lastSendPercentValue = 0;
        m_RecordDownloadResourcesHalf = m_RecordUnzipResourcesHalf = false;
        initialized = false;
        _sdkReadyPending = _sdkReadySent = false;
        AssetMgr.stepByTick = true;
        channelId = "99999";
        alertDepth = 220;
        alertDepth2 = 81;
        afterStartUp = null;
    }
}
