using System.Text.Json;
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
    /// <remarks>
    /// Answers come only from this process (tests, probes, a scenario file: <see cref="HostScenario"/>); there is
    /// deliberately no network listener. With a scenario the desktop counts as having the phone's host
    /// (<see cref="HasScenario"/>), so the client takes the phone's SDK road through it.
    /// </remarks>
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
        private HostScenario? _scenario;
        private StreamWriter? _journal;
        private readonly List<(long Frame, string Text)> _due = new();
        private bool _pumping;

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

        /// <summary>Makes a fresh stand-in that plays a scenario (replies, triggers, timeline, journal).</summary>
        public static DesktopHostActivity Install(HostScenario scenario)
        {
            var host = Install();
            host.Play(scenario);
            return host;
        }

        /// <summary>True when a stand-in plays a scenario: the desktop then takes the phone host's road.</summary>
        public static bool HasScenario => Current?._scenario != null;

        /// <summary>Removes the stand-in: the lookup answers nothing.</summary>
        public static void Uninstall()
        {
            if (Current != null && HostActivity.Current == Current) HostActivity.Current = null;
            Current?.CloseJournal();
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

        /// <summary>The scenario being played, or null.</summary>
        public HostScenario? Scenario => _scenario;

        private void Play(HostScenario scenario)
        {
            _scenario = scenario;
            if (scenario.JournalFile != null)
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(scenario.JournalFile));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _journal = new StreamWriter(scenario.JournalFile, append: false) { AutoFlush = true };
            }
            lock (_lock)
                foreach (var t in scenario.Timeline) _due.Add((t.Frame, t.Send));
            StartPump();
        }

        private void CloseJournal()
        {
            lock (_lock)
            {
                _journal?.Dispose();
                _journal = null;
            }
        }

        private static long FrameNow => World.Current?.Time.FrameCount ?? 0;

        /// <summary>
        /// Host answers are delivered at the start of a frame on the main thread, by a step that posts itself
        /// for the next frame while answers are due; it is independent of the tick scheduler, which runs only
        /// once the game has started, while host answers come during the update too.
        /// </summary>
        private void StartPump()
        {
            lock (_lock)
            {
                if (_pumping || _due.Count == 0) return;
                _pumping = true;
            }
            MainThread.Post(Pump);
        }

        private void Pump()
        {
            if (Current != this) return;
            long frame = FrameNow;
            List<string> now = new();
            lock (_lock)
            {
                _due.Sort((a, b) => a.Frame.CompareTo(b.Frame));
                while (_due.Count > 0 && _due[0].Frame <= frame)
                {
                    now.Add(_due[0].Text);
                    _due.RemoveAt(0);
                }
            }
            foreach (var text in now)
                HostMessages.Deliver(CallbackObject, CallbackMethod.Length > 0 ? CallbackMethod : "OnMessage", text);
            bool more;
            lock (_lock)
            {
                more = _due.Count > 0;
                _pumping = more;
            }
            if (more) MainThread.Post(Pump);
        }

        private void Journal(string method, object[] args)
        {
            if (_journal == null) return;
            string line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["frame"] = FrameNow,
                ["method"] = method,
                ["args"] = args,
            });
            lock (_lock) _journal?.WriteLine(line);
        }

        private bool TryScenarioAnswer(string method, object[] args, out object? answer)
        {
            answer = null;
            var s = _scenario;
            if (s == null) return false;
            if (s.Failures.TryGetValue(method, out var failure)) throw new HostCallException(method, failure);
            if (method == "callStringMethod" && args.Length >= 2)
            {
                if (s.StringMethodReplies.TryGetValue(args[0] + "/" + args[1], out var r) || s.StringMethodReplies.TryGetValue("*", out r))
                {
                    answer = r;
                    return true;
                }
                return false;
            }
            return s.Replies.TryGetValue(method, out answer);
        }

        private void Fire(string method)
        {
            if (_scenario == null || !_scenario.Triggers.TryGetValue(method, out var triggers)) return;
            long frame = FrameNow;
            lock (_lock)
                foreach (var t in triggers) _due.Add((frame + t.After, t.Send));
            StartPump();
        }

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
            Journal(method, args);
            if (!DefaultAnswers.TryGetValue(method, out var fallback))
            {
                EngineLog.Warning("desktop host: refused unknown method " + method);
                return null;
            }
            Fire(method);
            if (method == "initCallBackGameObject" && args.Length >= 2)
            {
                CallbackObject = args[0]?.ToString() ?? "";
                CallbackMethod = args[1]?.ToString() ?? "";
            }
            lock (_lock)
            {
                if (_queued.TryGetValue(method, out var q) && q.Count > 0) return q.Dequeue();
            }
            return TryScenarioAnswer(method, args, out var scripted) ? scripted : CopierAnswer(method, args, fallback);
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
