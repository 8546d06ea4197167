using System.Diagnostics;
using System.Globalization;

namespace Core
{
    /// <summary>
    /// Where the time from the process start to the first map goes, written as start-up trace lines
    /// ("timing: ..."): boot (process start to the launcher's update start), update (check, downloads, extraction
    /// and preload, retries included), restart (the game's scripts started on the new content: host, boot
    /// scripts, <c>Main</c>), login (from there to the game's first scene switch), and each scene switch (its
    /// start to its callback), the first one followed by the total from the process start. Main thread only.
    /// </summary>
    public static class StartTimings
    {
        /// <summary>Milliseconds since the process started; tests replace it.</summary>
        internal static Func<double> Now = SinceProcessStart;

        /// <summary>Where the lines go; tests replace it.</summary>
        internal static Action<string> Write = line => Engine.DebugGameFlow(line);

        private static double? _updateStart, _updateEnd, _gameStart, _switchStart;
        private static string? _switchLevel;
        private static bool _reachedMap;

        private static readonly DateTime ProcessStart = StartOfProcess();

        /// <summary>The launcher starts an update run; only the first one counts.</summary>
        public static void UpdateStarted()
        {
            if (_updateStart != null) return;
            _updateStart = Now();
            Line("boot", _updateStart.Value, "process start to the update check");
        }

        /// <summary>The update and its preload are done; the game is about to start.</summary>
        public static void UpdateDone()
        {
            if (_updateEnd != null || _updateStart == null) return;
            _updateEnd = Now();
            Line("update", _updateEnd.Value - _updateStart.Value, "check, downloads, extraction, preload");
        }

        /// <summary>The engine's start-up has returned: the scripts run on the current content.</summary>
        public static void GameStarted()
        {
            if (_gameStart != null || _updateEnd == null) return;
            _gameStart = Now();
            Line("restart", _gameStart.Value - _updateEnd.Value, "the game's scripts started: host, boot scripts, Main");
        }

        /// <summary>A scene switch starts; the first one after the game start ends the login stage.</summary>
        public static void SceneSwitchStarted(string level)
        {
            double now = Now();
            if (_gameStart != null && !_reachedMap && _switchStart == null)
                Line("login", now - _gameStart.Value, "game start to the first scene switch");
            _switchStart = now;
            _switchLevel = level;
        }

        /// <summary>A scene switch called back (its scene is loaded).</summary>
        public static void SceneSwitchDone()
        {
            if (_switchStart == null) return;
            double now = Now();
            Line("scene switch " + _switchLevel, now - _switchStart.Value, null);
            _switchStart = null;
            if (_reachedMap || _gameStart == null) return;
            _reachedMap = true;
            Line("start to " + _switchLevel, now, "process start to the first map");
        }

        internal static void ResetForTests()
        {
            _updateStart = _updateEnd = _gameStart = _switchStart = null;
            _switchLevel = null;
            _reachedMap = false;
            Now = SinceProcessStart;
            Write = line => Engine.DebugGameFlow(line);
        }

        private static void Line(string stage, double ms, string? what) =>
            Write(string.Create(CultureInfo.InvariantCulture, $"timing: {stage} {ms:F0} ms") + (what != null ? " (" + what + ")" : ""));

        private static double SinceProcessStart() => (DateTime.UtcNow - ProcessStart).TotalMilliseconds;

        private static DateTime StartOfProcess()
        {
            try
            {
                using var p = Process.GetCurrentProcess();
                return p.StartTime.ToUniversalTime();
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                return DateTime.UtcNow;
            }
        }
    }
}
