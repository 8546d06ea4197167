using Runtime;

namespace Core.Platform
{
    /// <summary>
    /// In-process stand-in for the phone's host activity on the desktop. It records every call, answers only
    /// the method names the client is known to call (others are refused with a log line), and delivers host
    /// answers to <c>OnMessage</c> of the named object on the main thread at the start of a frame. Tests
    /// script it: absent for a number of lookups, answers queued per method. Callers convert answers through
    /// the engine layer's <see cref="HostActivity"/>.
    /// </summary>
    /// <remarks>Answers come only from this process (tests, probes); there is deliberately no network listener.</remarks>
    public sealed class DesktopHostActivity : IHostActivity
    {
        /// <summary>Method names the client calls on the host, with the answer given when none is queued.</summary>
        private static readonly Dictionary<string, object?> DefaultAnswers = new(StringComparer.Ordinal)
        {
            ["InitSdk"] = null,
            ["initCallBackGameObject"] = null,
            ["exit"] = null,
            ["IsGamePopExitPanel"] = false,
            ["hasSystemFeature"] = false,
            ["isNotchScreen"] = false,
            // Generic calls name a native class and method; the stand-in knows none of them.
            ["callStringMethod"] = "{\"exits\":\"false\"}",
            ["GetTextureByStr"] = Array.Empty<byte>(),
            ["GetLoginPos"] = "1",
            ["GetBtnView"] = "1",
            ["startLocation"] = null,
            ["GetLatitude"] = "",
            ["GetLongitude"] = "",
            ["GetLocationTime"] = "",
            ["startActivity"] = null,
            ["GetNetworkState"] = "wifi",
            ["GetDevicesInfo"] = "",
            ["GetChannelId"] = "",
            ["setSceneBrightness"] = null,
            // The copier calls are answered by a real background copy (see CopierAnswer).
            ["StartCopy"] = null,
            ["StartUnzip"] = null,
            ["GetCopyStatus"] = "",
            ["GetCopyNum"] = 0,
            ["notifyPicturePath"] = null,
            // Publisher SDK methods reached through the same activity.
            ["login"] = null,
            ["logout"] = null,
            ["switchLogin"] = null,
            ["Pay"] = null,
            ["GetSDKVersionCode"] = "",
            ["GetSDKToken"] = "",
            ["GetUserName"] = "",
            ["GetUserId"] = "",
            ["GetOpenId"] = "",
            ["GetSdkSign"] = "",
            ["GetTpUid"] = "",
            ["GetAreaId"] = "",
            ["GetDeviceId"] = "",
            ["GetGameType"] = 0,
            ["queryAntiAddiction"] = 0,
            ["IsSupportSwitchLogin"] = false,
            ["SubmitExtraData"] = null,
            ["SendGameDataToSDK"] = null,
            ["CheckBingRole"] = null,
            ["bingRole"] = null,
            ["openUrl"] = null,
            ["GetLoadingImgList"] = "",
            ["GetLoadingImgTime"] = 0,
            ["GetElectricityStrength"] = -1,
            ["GetWifiStrength"] = -1,
            ["PhoneElectricityIsCharged"] = false,
        };

        private readonly object _lock = new();
        private readonly List<(string Method, object[] Args)> _calls = new();
        private readonly Dictionary<string, Queue<object?>> _queued = new(StringComparer.Ordinal);
        private int _absentLookups;

        /// <summary>The native copier behind "StartCopy", "StartUnzip", "GetCopyStatus" and "GetCopyNum".</summary>
        public DesktopCopier Copier { get; } = new();

        /// <summary>The stand-in the desktop host player answers with.</summary>
        public static DesktopHostActivity? Current { get; private set; }

        /// <summary>Makes a fresh stand-in and lets the host player's lookup find it.</summary>
        public static DesktopHostActivity Install()
        {
            var host = new DesktopHostActivity();
            Current = host;
            HostActivity.Current = host;
            HostPlayer.Lookup = () => Current?.Present();
            return host;
        }

        /// <summary>Removes the stand-in: the lookup answers nothing.</summary>
        public static void Uninstall()
        {
            if (Current != null && HostActivity.Current == Current) HostActivity.Current = null;
            Current = null;
            HostPlayer.Lookup = HostPlayer.DefaultLookup;
        }

        /// <summary>The next this many lookups find no activity (a host that is still starting).</summary>
        public int AbsentLookups
        {
            get { lock (_lock) return _absentLookups; }
            set { lock (_lock) _absentLookups = Math.Max(0, value); }
        }

        /// <summary>Object and method named through "initCallBackGameObject".</summary>
        public string CallbackObject { get; private set; } = "";
        public string CallbackMethod { get; private set; } = "";

        /// <summary>Every call so far, refused ones included, in order.</summary>
        public IReadOnlyList<(string Method, object[] Args)> Calls
        {
            get { lock (_lock) return _calls.ToArray(); }
        }

        public int CountOf(string method)
        {
            lock (_lock) return _calls.Count(c => c.Method == method);
        }

        public static bool IsKnownMethod(string method) => DefaultAnswers.ContainsKey(method);

        /// <summary>Queues the answer of the next call of a method; later calls get the next queued answer, then the default.</summary>
        public void QueueAnswer(string method, object? answer)
        {
            lock (_lock)
            {
                if (!_queued.TryGetValue(method, out var q)) _queued[method] = q = new Queue<object?>();
                q.Enqueue(answer);
            }
        }

        public object? Invoke(string method, params object[] args) => Answer(method, args);

        /// <summary>
        /// A host answer: "command" or "command::argument" for <see cref="CallbackMethod"/> of
        /// <see cref="CallbackObject"/>, delivered on the main thread at the start of the next frame.
        /// </summary>
        public void Send(string text) =>
            HostMessages.Send(CallbackObject, CallbackMethod.Length > 0 ? CallbackMethod : "OnMessage", text);

        private IHostActivity? Present()
        {
            lock (_lock)
            {
                if (_absentLookups > 0)
                {
                    _absentLookups--;
                    return null;
                }
            }
            return this;
        }

        private object? Answer(string method, object[]? args)
        {
            args ??= Array.Empty<object>();
            lock (_lock) _calls.Add((method, args));
            if (!DefaultAnswers.TryGetValue(method, out var fallback))
            {
                EngineLog.Warning("desktop host: refused unknown method " + method);
                return null;
            }
            if (method == "initCallBackGameObject" && args.Length >= 2)
            {
                CallbackObject = args[0]?.ToString() ?? "";
                CallbackMethod = args[1]?.ToString() ?? "";
            }
            lock (_lock)
            {
                if (_queued.TryGetValue(method, out var q) && q.Count > 0) return q.Dequeue();
            }
            return CopierAnswer(method, args, fallback);
        }

        private object? CopierAnswer(string method, object[] args, object? fallback)
        {
            string Arg(int i) => args.Length > i ? args[i]?.ToString() ?? "" : "";
            switch (method)
            {
                case "StartCopy": Copier.StartCopy(Arg(0), Arg(1)); return null;
                case "StartUnzip": Copier.StartUnzip(Arg(0), Arg(1)); return null;
                case "GetCopyStatus": return Copier.Status;
                case "GetCopyNum": return Copier.Count;
                default: return fallback;
            }
        }
    }
}
