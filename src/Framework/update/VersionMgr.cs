using System.Globalization;
using Core.Utilities;
using Runtime;

namespace Core
{
    /// <summary>
    /// The content-update engine: one instance, stepped once a frame by the launcher. A run compares the
    /// packaged and the server's version records, fetches the review list and the server record (falling back
    /// to the reserve host once per process, following a redirect to other hosts), hands a newer application
    /// version to the launcher, and otherwise downloads, extracts and preloads the newer content
    /// (VersionMgr.Download.cs). This file holds the states, the callbacks, the check and the local version.
    /// Everything here runs on the main thread; the text requests are the engine's web fetches, polled.
    /// </summary>
    public partial class VersionMgr
    {
        public enum UpdateState
        {
            none = 1, check = 2, load = 3, code = 4, done = 5, error = 6, preload = 7, wait = 8, deCodeApp = 9,
            loadAppSplit = 10, deCodeAppSplit = 11, errorGetVer = 12, errorCode = 13, checkLuaMD5 = 14, checkAudit = 15,
        }

        public enum ErrorType
        {
            net = 1, io = 2, other = 3,
        }

        public const string LOCAL_SHOW_VERSION_KEY = "LOCAL_SHOW_VERSION";
        public const string LOCAL_APP_DECODE_FLG = "LOCAL_APP_DECODE_FLG";
        public const string LOCAL_APP_SPLIT_FLG = "LOCAL_APP_SPLIT_FLG";
        public const string RES_VER_KEY = "ResVer";

        /// <summary>Redirect replies followed in one run before the run fails.</summary>
        public const int MaxRedirects = 3;

        public static VersionMgr instance { get; } = new VersionMgr();

        public static string sourcesUpdateURL = "";
        public static string versionFileURL = "";
        public static string sourcesUpdateURLReserve = "";
        public static string versionFileURLReserve = "";

        /// <summary>The build's package version as the SDK facade answers it (its base adapter answers "0").</summary>
        public static Func<string> packageVersion = () => "0";

        /// <summary>
        /// The launcher's two-button dialog (title, text, second text, OK, Cancel); until the launcher sets it
        /// the dialog is logged and answered with OK.
        /// </summary>
        public static Action<string, string, string, Action, Action>? confirmDialog;

        /// <summary>Stores the script digest list; false when it refused the list (and said so itself).</summary>
        public static Func<string, bool> saveLuaMd5s = text =>
        {
            BundleCryptosystem.luaMd5OnlineValueList = text.Split(',');
            return true;
        };

        /// <summary>When set, the time allowed for one text request instead of the setting (tests).</summary>
        public static TimeSpan? requestTimeout;

        /// <summary>Time allowed for one review-list, record or digest-list request: setting "update.requestTimeoutSeconds", 10 s.</summary>
        public static TimeSpan RequestTimeout => requestTimeout ?? TimeSpan.FromSeconds(ClientSettings.GetInt("update.requestTimeoutSeconds", 10));

        /// <summary>Draws the "?v=" numbers (tests give it a seed).</summary>
        public static Random random = new();

        public Action<UpdateState>? onState;
        public Action<int, int>? onProcess;
        public Action? onComplete;
        public Action<ErrorType, string>? onError;
        public Action<bool>? onCheckedUpdate;
        public Action? onAppUpdate;

        public bool isIosCheckBag;
        public bool isAudit;
        public string? auditText;
        public VersionData installVD = new();
        public VersionData? serverVD;
        public bool clearCacheFlg;
        public float decodeapptime;
        public string stringFormat2 = "{0}{1}";
        public string stringFormat3 = "{0}{1}{2}";

        private UpdateState _state = UpdateState.none;
        private TextRequest? _www;
        private bool _ifUsedReserveHost;
        private int _localVer = -1;
        private readonly List<string> _updateVersion = new();
        private readonly HashSet<string> _updateSet = new(StringComparer.Ordinal);
        private readonly List<string> _newVersion = new();
        private string _newShowVersion = "";
        private long _updateSize;
        private int _redirects;

        public VersionMgr()
        {
        }

        // ---- state ----

        public UpdateState state
        {
            get => _state;
            set => SetState(value);
        }

        private void SetState(UpdateState value)
        {
            if (_state == value) return;
            _state = value;
            onState?.Invoke(value);
        }

        // ---- addresses ----

        public static string cacheRoot => AssetConst.localCacheURI;

        public string remoteAuditVersionURL => versionFileURL + "and/auditVersion.txt?v=" + RandomNumber();

        public string remoteVersionURL => AuditPath(versionFileURL + "and/versionData.txt?v=" + RandomNumber());

        public string remoteVersionURLReserve => AuditPath(versionFileURLReserve + "and/versionData.txt?v=" + RandomNumber());

        public string appUpdateURL => versionFileURL + "and/appUrlConfig.txt?v=" + RandomNumber();

        public string appCheckLuaMd5URL => versionFileURL + "and/checkLuaMd5.txt?v=" + RandomNumber();

        public string localVersionPath => cacheRoot + AssetConst.UPDATE_VERSION;

        public string localErrorLogPath => cacheRoot + AssetConst.ERROR_LOG;

        public string localLuaStrPath => cacheRoot + AssetConst.LUA_STR_FILE;

        /// <summary>A number in [0, 100000000) in the float's general form with 7 significant digits ("1.234568E+07").</summary>
        public static string RandomNumber()
        {
            float f = (float)(random.NextDouble() * 100000000.0);
            if (f >= 100000000f) f = MathF.BitDecrement(100000000f);
            return f.ToString("G7", CultureInfo.InvariantCulture);
        }

        private string AuditPath(string url) => isAudit ? url.Replace(AssetConst.VER, AssetConst.VER_AUDIT, StringComparison.Ordinal) : url;

        /// <summary>The edition preset's update bases, pushed by the configuration.</summary>
        public static void SetUpdateUrls(string web, string version, string webReserve, string versionReserve)
        {
            sourcesUpdateURL = web ?? "";
            versionFileURL = version ?? "";
            sourcesUpdateURLReserve = webReserve ?? "";
            versionFileURLReserve = versionReserve ?? "";
        }

        // ---- local version (record, file and keys) ----

        public int localUpdateVer
        {
            get => _localVer;
            set
            {
                _localVer = value;
                SaveLocalVersion();
            }
        }

        /// <summary>
        /// Writes the local version file (";" version ";" paths) through a temporary file and a rename, so a kill
        /// mid-write leaves the old file. Answers false (logged) when the write failed.
        /// </summary>
        public bool SaveLocalVersion()
        {
            string text = AssetConst.SetCurrentNumber(_localVer) + AssetConst.SetUpdate(_updateVersion);
            string path = localVersionPath;
            string tmp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.WriteAllText(tmp, text, FileTool.utf8);
                File.Move(tmp, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Logger.LogError("VersionMgr: cannot write the local version file " + path + ": " + e.Message);
                try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                return false;
            }
        }

        public void InitLocalVer()
        {
            ReadLocalVersionFile();
            installVD = new VersionData();
            installVD.SetData(PackagedText(AssetConst.UPDATE_VERSION) ?? throw new InvalidOperationException("no packaged version record \"versionData\""));
            Engine.DebugGameFlow("InitLocalVer:installVers={0},_localVer={1}", installVD.GetData(), _localVer);
            if (_localVer == -1)
            {
                _localVer = installVD.updateVersion;
                if (!Settings.HasKey(LOCAL_SHOW_VERSION_KEY)) SetPlainKey(LOCAL_SHOW_VERSION_KEY, installVD.updateShowVersion);
            }
            if (!Util.HasKey(RES_VER_KEY))
            {
                Util.SetInt(RES_VER_KEY, _localVer);
                instance.localUpdateVer = _localVer;
            }
        }

        // A short or unreadable file counts as absent: no content downloaded yet.
        private void ReadLocalVersionFile()
        {
            string path = localVersionPath;
            if (!File.Exists(path)) return;
            string? text = FileTool.ReadAllText(path);
            var f = text?.Split(AssetConst.FLG_GAP);
            if (f == null || f.Length < 3 || !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            {
                Logger.LogWarning("VersionMgr: the local version file {0} is unreadable; counting it as absent", path);
                return;
            }
            _localVer = v;
            SetUpdatedPaths(f[2].Split(AssetConst.FILE_GAP));
        }

        private void SetUpdatedPaths(IEnumerable<string> paths)
        {
            _updateVersion.Clear();
            _updateSet.Clear();
            foreach (var p in paths) AddUpdatedPath(p);
        }

        private void AddUpdatedPath(string p)
        {
            if (p.Length > 0 && _updateSet.Add(p)) _updateVersion.Add(p);
        }

        public bool HasUpdate(string subPath) => subPath != null && _updateSet.Contains(subPath);

        public string? GetUpdateAssetsPath(string subPath) => HasUpdate(subPath) ? AssetConst.www_localCacheURI : null;

        public string GetShowVersion() => Settings.HasKey(LOCAL_SHOW_VERSION_KEY) ? Settings.GetString(LOCAL_SHOW_VERSION_KEY) : _newShowVersion;

        public void SaveShowVersion() => SetPlainKey(LOCAL_SHOW_VERSION_KEY, _newShowVersion);

        public string GetShowNewVersion() => _newShowVersion;

        public int GetAppVersion() => installVD.appVersion;

        public long GetUpdateTotal() => _updateSize;

        public long GetUpdateVersionSize(int ver) => serverVD?.GetUpdateVersionSize(ver) ?? 0;

        public bool IsNCheckVersion() => false;

        /// <summary>A plain settings key, saved at once so that a kill right after keeps it.</summary>
        private static void SetPlainKey(string key, string value)
        {
            Settings.SetString(key, value);
            Settings.Save();
        }

        private static string? PackagedText(string name) => BuiltInResources.Load<TextAsset>(name)?.Text;

        // ---- run ----

        public virtual void Init()
        {
            SetState(UpdateState.none);
            InitLocalVer();
            InitAppSplitLoaded();
        }

        public void StartUpdate(Action? OnUpdateComplete, Action<int, int>? OnUpdateProcess, Action<UpdateState>? onUpdateState,
            Action<ErrorType, string>? OnUpdateError, bool useUpdate, Action<bool>? onCheckedUpdate, Action? onAppUpdate, bool isRecheck)
        {
            Logger.Log("VersionMgr.StartUpdate");
            onComplete = OnUpdateComplete;
            onProcess = OnUpdateProcess;
            onState = onUpdateState;
            onError = OnUpdateError;
            this.onCheckedUpdate = onCheckedUpdate;
            this.onAppUpdate = onAppUpdate;
            _redirects = 0;
            AssetMgr.useUpdate = useUpdate;
            if (useUpdate) StartDecodeApp();
            else StartLoadPreload();
        }

        public virtual void Step()
        {
            switch (_state)
            {
                case UpdateState.check: VersionHandler(); break;
                case UpdateState.load: _loader?.Step(); break;
                case UpdateState.code: CodeHandler(); break;
                case UpdateState.preload: Preload(); break;
                case UpdateState.deCodeApp: UpdateDeCodeApp(); break;
                case UpdateState.checkLuaMD5: LoadAppLuaMd5(); break;
                case UpdateState.checkAudit: CheckAudit(); break;
                case UpdateState.loadAppSplit: AppSplitLoading(); break;
                case UpdateState.deCodeAppSplit: AppSplitComplete(); break;
            }
        }

        // ---- first start ----

        public bool CheckAppDecode()
        {
            string? cached = Settings.HasKey(LOCAL_APP_DECODE_FLG) ? Settings.GetString(LOCAL_APP_DECODE_FLG) : null;
            Logger.Log(string.Format("cacheApp = {0}, installApp = {1}", cached, installVD.appShowVersion));
            return cached != installVD.appShowVersion;
        }

        public void StartDecodeApp()
        {
            Logger.Log("VersionMgr.StartDecodeApp()");
            if (!CheckAppDecode())
            {
                CheckUpdate();
                return;
            }
            decodeapptime = RealTime;
            SetState(UpdateState.deCodeApp);
            ClearCache();
            SetState(UpdateState.wait);
            if (!Directory.Exists(cacheRoot) && !File.Exists(cacheRoot.TrimEnd('/')))
            {
                // The wipe is done: count from the packaged record again and remember this build as handled.
                _localVer = installVD.updateVersion;
                SetUpdatedPaths(Array.Empty<string>());
                SetPlainKey(LOCAL_APP_DECODE_FLG, installVD.appShowVersion);
            }
            else Logger.LogError("VersionMgr: the cache folder could not be wiped; the first start is handled again at the next start");
            GC.Collect();
            CheckUpdate();
        }

        public void ClearCache()
        {
            if (clearCacheFlg) return;
            string root = cacheRoot;
            bool res = FileTool.DeleteDirectory(root, true);
            clearCacheFlg = res;
            Settings.DeleteKey(LOCAL_SHOW_VERSION_KEY);
            Settings.DeleteKey(LOCAL_APP_DECODE_FLG);
            Util.RemoveData(LOCAL_APP_SPLIT_FLG);
            Settings.Save();
            Logger.LogWarning("ClearCache(),path={0},res={1}", root, res ? "True" : "False");
        }

        private static float RealTime => (float)(Environment.TickCount64 / 1000.0);

        // ---- review list ----

        public void CheckUpdate()
        {
            Logger.Log("CheckUpdate");
            SetState(UpdateState.checkAudit);
            _www?.Dispose();
            _www = TextRequest.Get(remoteAuditVersionURL, RequestTimeout);
        }

        private void CheckAudit()
        {
            if (TakeFinishedRequest() is not { } www) return;
            isAudit = false;
            if (www.Error != null)
            {
                www.Dispose();
                OnError(ErrorType.net, remoteAuditVersionURL + ":" + www.Error, UpdateState.checkAudit);
                return;
            }
            auditText = www.Text;
            www.Dispose();
            if (auditText.Length > 0)
            {
                string appBuildVersion = packageVersion() ?? "";
                Engine.DebugGameFlow("VersiongMgr.CheckAudit auditText={0} ; appBuildVersion={1}", auditText, appBuildVersion);
                if (appBuildVersion.Length == 0)
                {
                    OnError(ErrorType.other, "appBuildVersion is Null", UpdateState.checkAudit);
                    return;
                }
                isAudit = Array.IndexOf(auditText.Split(','), appBuildVersion) >= 0;
            }
            CheckGameUpdate();
        }

        // The pending request once it has finished (it is no longer pending then), or null while it runs.
        private TextRequest? TakeFinishedRequest()
        {
            var www = _www;
            if (www == null || !www.IsDone) return null;
            _www = null;
            return www;
        }

        // ---- version check ----

        private void CheckGameUpdate()
        {
            Engine.DebugGameFlow("CheckGameUpdate isAudit = {0}", isAudit ? "True" : "False");
            SetState(UpdateState.check);
            _www?.Dispose();
            _www = TextRequest.Get(remoteVersionURL, RequestTimeout);
        }

        private void CheckUpdateReserve()
        {
            SetState(UpdateState.check);
            _www?.Dispose();
            _www = TextRequest.Get(remoteVersionURLReserve, RequestTimeout);
        }

        private void VersionHandler()
        {
            if (TakeFinishedRequest() is not { } www) return;
            if (www.Error != null)
            {
                Logger.LogError(string.Format("VersionMgr.VersionHandler() www error! msg = {0} ; url = {1}", www.Error, www.Url));
                www.Dispose();
                if (_ifUsedReserveHost)
                {
                    OnError(ErrorType.net, remoteVersionURL + ":" + www.Error, UpdateState.errorGetVer);
                    return;
                }
                _ifUsedReserveHost = true;
                CheckUpdateReserve();
                return;
            }
            string text = www.Text;
            www.Dispose();

            int hash = text.IndexOf('#');
            if (hash >= 0)
            {
                if (Engine.instance is { } engine) engine.luaStr = text[(hash + 1)..];
                text = text[..hash];
            }
            int at = text.IndexOf('@');
            if (at >= 0)
            {
                Redirect(text, text[(at + 1)..].Split('@'));
                return;
            }

            Engine.DebugGameFlow("VersionHandler:serverVers={0}", text);
            var record = new VersionData();
            string? bad;
            try
            {
                record.SetData(text);
                bad = record.CheckOrder();
            }
            catch (FormatException e)
            {
                bad = e.Message;
            }
            if (bad != null)
            {
                Logger.LogError("VersionMgr: unreadable version record: " + bad);
                OnError(ErrorType.other, remoteVersionURL + ",res=" + text, UpdateState.errorCode);
                return;
            }
            serverVD = record;
            _newShowVersion = record.updateShowVersion;

            if (installVD.appVersion < record.appVersion && onAppUpdate != null)
            {
                SetState(UpdateState.wait);
                onAppUpdate();
                return;
            }
            CalUpdate();
            DataAnalysisToSDK.Instantce.SendGameDataToSDK(DataAnalysisToSDK.Instantce.DataType_GetGameVersionData, "{}");
            _curDownSize = 0;
            _curDowningSize = 0;
            if (_updateSize < 1)
            {
                if (_localVer < record.GetMaxVersion())
                {
                    localUpdateVer = record.GetMaxVersion();
                    SaveShowVersion();
                }
                if (onCheckedUpdate != null)
                {
                    SetState(UpdateState.wait);
                    onCheckedUpdate(false);
                }
                else StartLoadPreload();
                return;
            }
            Engine.DebugGameFlow("VersionHandler:updateSize={0}", _updateSize);
            if (onCheckedUpdate != null)
            {
                SetState(UpdateState.wait);
                onCheckedUpdate(true);
            }
            else UpdateNextVersion();
        }

        private void CalUpdate() => _updateSize = serverVD!.GetUpdateVersionSize(_localVer);

        // A redirect moves the version and resource hosts (and the edition preset) and asks again.
        private void Redirect(string reply, string[] pieces)
        {
            string? problem = null;
            if (++_redirects > MaxRedirects) problem = "too many redirects";
            else if (pieces.Length < 2 || !IsBaseAddress(pieces[0]) || !IsBaseAddress(pieces[1]))
                problem = "a redirect needs two absolute http(s) addresses ending in \"/\"";
            if (problem != null)
            {
                Logger.LogError("VersionMgr: " + problem + ": " + reply);
                OnError(ErrorType.other, remoteVersionURL + ",res=" + reply, UpdateState.errorCode);
                return;
            }
            SetUpdateUrls(pieces[0], pieces[0], pieces[1], pieces[1]);
            if (GameConfig.instance?.platformData is { } preset)
            {
                preset.webUrl = pieces[0];
                preset.versionUrl = pieces[0];
                preset.webUrlR = pieces[1];
                preset.versionUrlR = pieces[1];
            }
            CheckUpdate();
        }

        private static bool IsBaseAddress(string text) =>
            text.EndsWith('/') && Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

        // ---- script digest list ----

        public void LoadAppLuaMd5()
        {
            if (TakeFinishedRequest() is not { } www) return;
            if (www.Error != null)
            {
                Engine.DebugGameFlow("VersionMgr.LoadAppLuaMd5() www error! error = {0} ; url = {1}", www.Error, www.Url);
                www.Dispose();
                if (confirmDialog != null) confirmDialog("提示", "Don't Download Code! [-1259]", www.Error, LoadPreload, AppState.Quit);
                else
                {
                    Logger.LogError("Don't Download Code! [-1259] " + www.Error);
                    LoadPreload();
                }
                return;
            }
            string text = www.Text;
            www.Dispose();
            if (saveLuaMd5s(text)) StartLoadPreload();
        }

        // ---- ending a run ----

        /// <summary>The run is complete. The callbacks are dropped before <c>onComplete</c> runs, so a run it starts keeps its own.</summary>
        public void Done()
        {
            SetState(UpdateState.done);
            var complete = onComplete;
            onComplete = null;
            onProcess = null;
            onState = null;
            onError = null;
            onCheckedUpdate = null;
            onAppUpdate = null;
            complete?.Invoke();
        }

        /// <summary>Reports a failure once and ends the run; a run started inside <c>onError</c> is not cleared afterwards.</summary>
        public void OnError(ErrorType type, string text, UpdateState errorState)
        {
            SetState(errorState);
            var report = onError;
            Clear();
            report?.Invoke(type, text);
        }

        public void OnError(ErrorType type, string text) => OnError(type, text, UpdateState.error);

        public void OnError(string text) => OnError(ErrorType.net, text);

        public virtual void Clear()
        {
            onState = null;
            onProcess = null;
            onCheckedUpdate = null;
            onComplete = null;
            onError = null;
            // The updated paths stay: they mirror the local version file, which the next archive rewrites.
            _newVersion.Clear();
            _www?.Dispose();
            _www = null;
            ClearRunWork();
            ClearAppSplit();
            _state = UpdateState.none;
        }

        /// <summary>Puts the engine back to its first state (tests): no run, no records, process marks cleared.</summary>
        public void ResetForTests()
        {
            Clear();
            onAppUpdate = null;
            _localVer = -1;
            _appSplitLoaded = null;
            SetUpdatedPaths(Array.Empty<string>());
            serverVD = null;
            installVD = new VersionData();
            _ifUsedReserveHost = false;
            clearCacheFlg = false;
            isAudit = false;
            isIosCheckBag = false;
            _newShowVersion = "";
            _updateSize = 0;
            ResetTables();
        }
    }
}
