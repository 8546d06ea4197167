using System.Collections;
using System.Globalization;
using System.Text;
using Common.Utils;
using Core;
using Core.Interface;
using Core.Platform;
using Core.Utilities;
using Runtime;
using Scripting;
using Widgets;

/// <summary>
/// The client's central component: sits on an object of the first scene, survives scene loads, starts the
/// script host once content is ready, pumps the tick scheduler every frame, restarts the script side over two
/// frames on request, forwards pause, focus and quit to the scripts and runs actions after frames or seconds.
/// </summary>
public class Engine : Component
{
    public delegate void LogCallBack(string entry);

    public delegate void OnActionDelegate();

    /// <summary>Stored setting behind <see cref="NeedDebugGameFlow"/>.</summary>
    public const string NeedDebugGameFlowKey = "NeedDebugGameFlow";

    private static Engine? _instance;
    private bool _isQuitting;

    /// <summary>Restart state: 0 running, 1 restart asked, 2 cleared and restart pending.</summary>
    public int flg;

    /// <summary>Captured error history, newest first.</summary>
    public StringBuilder strBuilder = new();

    /// <summary>Receives each captured error entry.</summary>
    public static event LogCallBack? logCallBack;

    /// <summary>Free text slot for the scripts; the client does not read it.</summary>
    public string luaStr = "";

    /// <summary>Passed to the scripts' <c>Main</c> at every (re)start.</summary>
    public bool IsSkipLogin;

    public static Dictionary<int, string> TextTable_dic = new();
    public static Dictionary<int, string> StringTransKEY_dic = new();
    public static bool TextTableInit;

    private static readonly List<ITickObject> _tickObjects = new();

    /// <summary>The host activity was found and told to initialise its SDK.</summary>
    public bool isSdkInit;

    public OnActionDelegate? pauseDelegate;
    public OnActionDelegate? resumeDelegate;

    private readonly StringBuilder tempStrBuilder = new();
    internal string lastError = "";
    internal int errorNum;

    // With lastError it tells a repeated delivery from a new error raised at the same call site.
    private string lastErrorMessage = "";

    // Set while the capture runs: its own lines (a failed error-log write) are not captured again.
    private bool _inCapture;
    private bool _errorLogFailing;

    /// <summary>The open developer log panel, or none.</summary>
    public LogPanel? _logPanel;

    private string playerId = "";

    // The scripts' callbacks; dropped once their script state is gone (a restart makes a new state).
    private ScriptFunction? _AppQuitCallback;
    private ScriptFunction? _AppPauseCallback;
    private ScriptFunction? _AppFocusCallback;

    private static bool m_NeedDebugGameFlow;

    // Times the capture handler is hooked; every start-up hooks it again.
    private int _captureHooks;

    public static Engine? instance => Alive.OrNull(_instance);

    public bool isQuitting => _isQuitting;

    /// <summary>The engine's time scale.</summary>
    public float mTimeScale
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value;
    }

    /// <summary>Developer flag; setting it also stores it as 1 or 0 (saved with the settings).</summary>
    public static bool NeedDebugGameFlow
    {
        get => m_NeedDebugGameFlow;
        set
        {
            m_NeedDebugGameFlow = value;
            CoreEnvironment.SetStoredInt(NeedDebugGameFlowKey, value ? 1 : 0);
        }
    }

    // ---- lifecycle ----

    protected override void OnWake()
    {
        if (instance != null && instance != this)
        {
            DestroyNow(this);
            return;
        }
        _instance = this;
        Owner.KeepAcrossLoads();
        Enabled = false; // no per-frame update before the game starts
        Owner.AddComponent<SDKHelper>();
        CoreEnvironment.BackgroundLoadingLow = true;
    }

    /// <summary>Runs once, after the first enable in <see cref="InitGame"/>.</summary>
    protected override void OnStart()
    {
        if (CoreEnvironment.IsMobile) CoreEnvironment.SleepNever = true;
        m_NeedDebugGameFlow = CoreEnvironment.GetStoredInt(NeedDebugGameFlowKey, 0) == 1;
        EngineLog.Info("Engine.m_NeedDebugGameFlow=" + m_NeedDebugGameFlow);
        if (!m_NeedDebugGameFlow)
            EngineLog.Info("inside Engine.m_NeedDebugGameFlow=" + CoreEnvironment.GetStoredInt(NeedDebugGameFlowKey, 0).ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnUpdate()
    {
        if (!isSdkInit)
        {
            try
            {
                var activity = HostPlayer.currentActivity;
                if (activity == null)
                {
                    EngineLog.Error("get " + HostPlayer.ClassName + " Error");
                }
                else
                {
                    // Set before the call: a failing "InitSdk" is not tried again.
                    isSdkInit = true;
                    activity.Invoke("InitSdk");
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                return;
            }
        }
        switch (flg)
        {
            case 0: TickManager.ins.Update(Time.DeltaTime); break;
            case 1: ClearGame(2); break;
            case 2: InitGame(); break;
        }
    }

    protected override void OnApplicationQuit()
    {
        TcpGameClientForLua.Close();
        UnhookCapture(all: false);
        _isQuitting = true;
        CallScriptQuit();
    }

    protected override void OnApplicationPause(bool paused)
    {
        CallScriptPause(paused);
        if (paused) pauseDelegate?.Invoke();
        else resumeDelegate?.Invoke();
    }

    protected override void OnApplicationFocus(bool focused) => CallScriptFocus(focused);

    protected override void OnSceneLoaded(string sceneName) => Time.TimeScale = 1f;

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        TcpGameClientForLua.Clear();
        UnhookCapture(all: true);
        strBuilder.Clear();
        lastError = "";
        lastErrorMessage = "";
        errorNum = 0;
        _instance = null;
    }

    // ---- start, restart, clear ----

    public void StartUp()
    {
        EngineLog.MessageReceived += OnLogMessage;
        _captureHooks++;
        var config = GameConfig.instance;
        if (config != null) CoreEnvironment.TargetFrameRate = config.frameRate;
        CoreEnvironment.FogLinear = true;
        CoreEnvironment.MultiTouchEnabled = true;
        InitGame();
    }

    public void InitGame()
    {
        DebugGameFlow("Engine.InitGame()");
        UIUtil.InstallWidgetHooks();
        UIUtil.LoadLocaleTable();
        StartScriptHost();
        Enabled = true;
        flg = 0;
    }

    /// <summary>Asks for a restart: the next frame clears the game, the one after starts it again.</summary>
    public void ReStartGame(bool isSkipLogin)
    {
        IsSkipLogin = isSkipLogin;
        flg = 1;
    }

    public void ClearGame(int flg)
    {
        DestroyScriptHost();
        EventCamera.ClearStaticHandlers();
        this.flg = flg;
    }

    public void DestroyLua() => DestroyScriptHost();

    // ---- delayed actions ----

    /// <summary>Calls the action after <paramref name="frame"/> frames; 0 or less calls it inside this call.</summary>
    public void DoAfter(int frame, Action? action) => Routines().StartRoutine(_DoAfter(frame, action));

    /// <summary>Calls the action after <paramref name="time"/> seconds of scaled time, at the earliest next frame.</summary>
    public void DoAfter(float time, Action? action) => Routines().StartRoutine(_DoAfter(time, action));

    public IEnumerator _DoAfter(int frame, Action? action)
    {
        for (int i = 0; i < frame; i++) yield return null;
        action?.Invoke();
    }

    public IEnumerator _DoAfter(float time, Action? action)
    {
        yield return new WaitSeconds(time);
        action?.Invoke();
    }

    private EngineRoutines Routines() => Owner.GetOrAddComponent<EngineRoutines>();

    // ---- small operations ----

    /// <summary>Always an info line, whatever the log level or the developer flag.</summary>
    public static void DebugGameFlow(string format, params object?[]? args)
    {
        string text = format ?? "";
        if (args != null && args.Length > 0)
        {
            try { text = string.Format(CultureInfo.InvariantCulture, text, args); }
            catch (FormatException) { text += " " + string.Join(" ", args); }
        }
        EngineLog.Info(text);
    }

    public void AddPauseDelegate(OnActionDelegate dg) => pauseDelegate += dg;

    public void AddResumeDelegate(OnActionDelegate dg) => resumeDelegate += dg;

    public void SetPlayerId(string pId) => playerId = pId ?? "";

    public string GetLogError() => strBuilder.ToString();

    /// <summary>Opens the developer log panel under the scene's 2D UI layer, unless it is open already.</summary>
    public void ShowLogPanel()
    {
        if (Alive.Is(_logPanel)) return;
        _logPanel = null;
        var panel = Resourcer.Get(LogPanel.ResourceTag, LogPanel.ResourceName, Scene.instance?.uiLayer2D);
        _logPanel = panel?.GetComponent<LogPanel>();
        if (panel != null && _logPanel == null) Logger.LogError(LogPanel.ResourceName + " has no LogPanel component");
    }

    public void SetQuality() { }

    public void SetProgressPercent(int processSize, int fileSize) { }

    // ---- tick objects (kept, never called: per-frame work runs through the tick scheduler) ----

    public static void AddTickObject(ITickObject? obj)
    {
        if (obj == null)
        {
            ScriptLog.Write("Warning: Don't add the null object to tick object list");
            return;
        }
        if (_tickObjects.Contains(obj))
        {
            ScriptLog.Write("Warning: Don't add the same tick object twice.");
            return;
        }
        _tickObjects.Add(obj);
    }

    public static void RemoveTickObject(ITickObject? obj)
    {
        if (obj == null)
        {
            ScriptLog.Write("Warning: Can not remove the null object from the tick object list");
            return;
        }
        if (!_tickObjects.Remove(obj))
            ScriptLog.Write("Warning: Remove tick object error. May be the tick object is not in list.");
    }

    internal static IReadOnlyList<ITickObject> TickObjects => _tickObjects;

    // ---- indexed text table ----

    /// <summary>One decoded entry of the built-in indexed text table; a missing index answers "" with a log line.</summary>
    public static string GetTextTableByIndex(int idx)
    {
        if (!TextTableInit)
        {
            TextTable_dic.Clear();
            StringTransKEY_dic.Clear();
            string? raw = BuiltInResources.Load<TextAsset>(AssetConst.APP_STRING_KEY)?.Text;
            if (raw != null) TextTable_dic = AssetConst.TextTableToDic(raw);
            TextTableInit = true;
        }
        if (!StringTransKEY_dic.TryGetValue(idx, out string? text))
        {
            if (!TextTable_dic.TryGetValue(idx, out string? stored))
            {
                ScriptLog.Write("Warning: the text table has no entry " + idx);
                return "";
            }
            string entry = Encoding.UTF8.GetString(Convert.FromBase64String(stored));
            string unmasked = XXTea.DecryptXor(entry, KeySettings.TextTableXorKey) ?? "";
            text = Encoding.UTF8.GetString(Convert.FromBase64String(unmasked));
            StringTransKEY_dic[idx] = text;
        }
        return text;
    }

    // ---- error capture ----

    private void OnLogMessage(string message, string stackTrace, LogKind kind) => CaptureLogMessage(message, stackTrace, kind);

    /// <summary>The error-log file: "errorLog.txt" in the local cache folder.</summary>
    public static string ErrorLogPath => AssetConst.localCacheURI + AssetConst.ERROR_LOG;

    /// <summary>
    /// Hooked to the engine log from <see cref="StartUp"/> until quit: every error and exception becomes an entry
    /// (message, stack trace, "\n") that goes to the <see cref="logCallBack"/> handlers, to the error-log file with
    /// a time stamp, and to the front of the history. A message equal to the last captured one (same text, same
    /// stack trace) is a repeated delivery and kept once; the ninth entry restarts the history.
    /// </summary>
    private void CaptureLogMessage(string message, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Error && kind != LogKind.Exception) return;
        // Only the live engine keeps the history; an engine that has been replaced leaves the file alone.
        if (_inCapture || _instance != this) return;
        message ??= "";
        stackTrace ??= "";
        if (stackTrace == lastError && message == lastErrorMessage) return;
        _inCapture = true;
        try
        {
            tempStrBuilder.Clear();
            tempStrBuilder.Append(message).Append(stackTrace).Append('\n');
            string entry = tempStrBuilder.ToString();
            NotifyLogCallBack(entry);
            WriteErrorLog(entry);
            if (++errorNum == 9)
            {
                errorNum = 0;
                strBuilder = new StringBuilder(lastError);
            }
            strBuilder.Insert(0, entry);
            lastError = stackTrace;
            lastErrorMessage = message;
        }
        finally
        {
            _inCapture = false;
        }
    }

    private static void NotifyLogCallBack(string entry)
    {
        var handlers = logCallBack;
        if (handlers == null) return;
        // One failing subscriber must not keep the entry from the others or from the file.
        foreach (LogCallBack h in handlers.GetInvocationList())
        {
            try { h(entry); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void WriteErrorLog(string entry)
    {
        string line = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ":\t" + entry;
        if (FileTool.WriteAllText(ErrorLogPath, line, append: true))
        {
            _errorLogFailing = false;
            return;
        }
        // Reported once until a write succeeds again; the entry still goes into the history.
        if (_errorLogFailing) return;
        _errorLogFailing = true;
        Logger.LogError("Engine: cannot append to the error log " + ErrorLogPath);
    }

    /// <summary>True while some handler listens for captured entries.</summary>
    internal static bool HasLogListeners => logCallBack != null;

    /// <summary>Times the capture is hooked to the engine log now.</summary>
    internal int CaptureHookCount => _captureHooks;

    private void UnhookCapture(bool all)
    {
        while (_captureHooks > 0)
        {
            EngineLog.MessageReceived -= OnLogMessage;
            _captureHooks--;
            if (!all) break;
        }
    }

    // ---- script host and script callbacks ----

    /// <summary>Adding the host runs its whole start (loader, libraries, boot scripts, Main) inside this call.</summary>
    private void StartScriptHost() => Owner.AddComponent<LuaClientQRV>();

    /// <summary>Destroys the running host at once (its destroy step calls "DisposeGame" first).</summary>
    private void DestroyScriptHost()
    {
        var host = ScriptHostBase.Instance;
        if (host != null) DestroyNow(host);
        DropDeadCallbacks();
    }

    public void SetQuitCallback(ScriptFunction? fn) => Replace(ref _AppQuitCallback, fn);

    public void SetPauseCallback(ScriptFunction? fn) => Replace(ref _AppPauseCallback, fn);

    public void SetFocusCallback(ScriptFunction? fn) => Replace(ref _AppFocusCallback, fn);

    private void CallScriptQuit()
    {
        if (Live(ref _AppQuitCallback) is { } fn) fn.PInvoke();
    }

    private void CallScriptPause(bool paused)
    {
        if (Live(ref _AppPauseCallback) is { } fn) fn.PInvoke(paused);
    }

    private void CallScriptFocus(bool focused)
    {
        if (Live(ref _AppFocusCallback) is { } fn) fn.PInvoke(focused);
    }

    private static void Replace(ref ScriptFunction? slot, ScriptFunction? fn)
    {
        if (slot != null && !ReferenceEquals(slot, fn)) slot.Dispose();
        slot = fn;
    }

    /// <summary>The callback when its state still runs; a callback of a closed state is dropped.</summary>
    private static ScriptFunction? Live(ref ScriptFunction? slot)
    {
        if (slot == null) return null;
        if (slot.IsAlive) return slot;
        slot.Dispose();
        slot = null;
        return null;
    }

    private void DropDeadCallbacks()
    {
        Live(ref _AppQuitCallback);
        Live(ref _AppPauseCallback);
        Live(ref _AppFocusCallback);
    }

    /// <summary>True while a quit, pause or focus callback is kept.</summary>
    internal bool HasScriptCallbacks => _AppQuitCallback != null || _AppPauseCallback != null || _AppFocusCallback != null;

    /// <summary>Forgets the instance and the static state (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        m_NeedDebugGameFlow = false;
        _tickObjects.Clear();
        TextTable_dic = new();
        StringTransKEY_dic = new();
        TextTableInit = false;
        logCallBack = null;
    }
}
