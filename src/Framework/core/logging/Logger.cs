using System.Diagnostics;
using System.Globalization;
using System.Text;
using Core;
using Runtime;

/// <summary>
/// Levelled log facade. Drops lines below <see cref="level"/> and starts every line with the local time
/// in the form of <see cref="log_prefix"/>. Lines go to the engine log; the engine log switch
/// (<see cref="engineLogEnabled"/>) silences all of them. The operations are static; the class is also a
/// component so that a scene can carry the per-type log files (see <see cref="OnWake"/>).
/// </summary>
public class Logger : Component
{
    public enum LogLevel
    {
        OFF = 1,
        FATAL = 2,
        ERROR = 3,
        INFO = 4,
        DEBUG = 5,
    }

    /// <summary>One line kept for a per-type log file.</summary>
    public sealed class LogData : IClear
    {
        public LogKind type;
        public string msg = "";
        public string stackTrace = "";
        public string time = "";

        public void Clear() { }
    }

    public const string log_prefix = "HH:mm:ss-fff ";

    /// <summary>Per-type log files above this size are deleted when a logger component first wakes.</summary>
    public const long MaxLogFileBytes = 512000;

    /// <summary>Development builds start at DEBUG, others at INFO; the configuration sets it when it wakes.</summary>
    public static LogLevel level = isDebugBuild ? LogLevel.DEBUG : LogLevel.INFO;

    /// <summary>The engine logger's global switch (set through the configuration); off silences every line here.</summary>
    public static bool engineLogEnabled = true;

    public static bool isDebugBuild => AppState.IsDebugBuild;

    // ---- per-type log files ----

    /// <summary>Kinds kept in per-type files, in this order.</summary>
    private static readonly LogKind[] _enableLogs = { LogKind.Warning, LogKind.Error, LogKind.Exception, LogKind.Assert };

    /// <summary>Lines waiting for their per-type file; nothing in the client adds to it.</summary>
    private static readonly List<LogData> _logs = new();

    private static bool _initLoged;
    private static readonly StringBuilder _ts = new();

    /// <summary>Folder of the per-type log files: "log" under the persistent data folder.</summary>
    private static string _logPath => Path.Combine(AppState.PersistentDataPath, "log");

    // ---- timing aids ----

    private static long _lastTime;
    private static long _startTime;
    private static readonly StringBuilder times = new();

    public static void SetLogLevel(int _level)
    {
        if (_level >= 1 && _level <= 5) level = (LogLevel)_level;
    }

    public static void LogFatal(object? message) => Write(LogLevel.FATAL, LogKind.Error, Text(message));
    public static void LogFatal(string format, params object?[] args) => Write(LogLevel.FATAL, LogKind.Error, Format(format, args));
    public static void LogError(object? message) => Write(LogLevel.ERROR, LogKind.Error, Text(message));
    public static void LogError(string format, params object?[] args) => Write(LogLevel.ERROR, LogKind.Error, Format(format, args));
    public static void LogWarning(object? message) => Write(LogLevel.INFO, LogKind.Warning, Text(message));
    public static void LogWarning(string format, params object?[] args) => Write(LogLevel.INFO, LogKind.Warning, Format(format, args));
    public static void Log(object? message) => Write(LogLevel.DEBUG, LogKind.Log, Text(message));
    public static void Log(string message) => Write(LogLevel.DEBUG, LogKind.Log, message ?? "");
    public static void Log(string format, params object?[] args) => Write(LogLevel.DEBUG, LogKind.Log, Format(format, args));

    /// <summary>True when a line of <paramref name="needed"/> is kept; lets a caller skip building a dropped line.</summary>
    public static bool IsLogged(LogLevel needed) => engineLogEnabled && level >= needed;

    /// <summary>Records the milliseconds since the previous mark under a label and returns them.</summary>
    public static long SetTimeGap(string dec)
    {
        long now = Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;
        if (_startTime == 0) _startTime = _lastTime = now;
        long gap = now - _lastTime;
        _lastTime = now;
        times.Append(dec).Append(": ").Append(gap.ToString(CultureInfo.InvariantCulture))
            .Append(" ms (total ").Append((now - _startTime).ToString(CultureInfo.InvariantCulture)).Append(" ms)\n");
        return gap;
    }

    public static string GetTimes() => times.ToString();

    public static void TimesShow() => LogWarning(GetTimes());

    private static void Write(LogLevel needed, LogKind kind, string text)
    {
        if (!IsLogged(needed)) return;
        EngineLog.Write(DateTime.Now.ToString(log_prefix, CultureInfo.InvariantCulture) + text, kind);
    }

    private static string Text(object? message) => message?.ToString() ?? "";

    private static string Format(string format, object?[] args)
    {
        if (args == null || args.Length == 0) return format ?? "";
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }

    // ---- component: per-type log files ----

    /// <summary>Once per process, deletes the per-type log files that have grown beyond <see cref="MaxLogFileBytes"/>.</summary>
    protected override void OnWake()
    {
        if (_initLoged) return;
        _initLoged = true;
        foreach (var kind in _enableLogs)
        {
            string file = LogFileOf(kind);
            try
            {
                var info = new FileInfo(file);
                if (info.Exists && info.Length > MaxLogFileBytes) info.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("Logger: cannot prune " + file + ": " + e.Message);
            }
        }
    }

    /// <summary>Appends the waiting lines of the kept kinds to their files, then forgets them all.</summary>
    protected override void OnDevGui()
    {
        if (_logs.Count == 0) return;
        foreach (var kind in _enableLogs)
        {
            _ts.Clear();
            foreach (var d in _logs)
                if (d.type == kind) _ts.Append(d.time).Append(' ').Append(d.msg).Append('\n').Append(d.stackTrace).Append('\n');
            if (_ts.Length > 0) FileTool.WriteAllText(LogFileOf(kind), _ts.ToString(), append: true);
        }
        _ts.Clear();
        _logs.Clear();
    }

    private static string LogFileOf(LogKind kind) => Path.Combine(_logPath, kind + ".txt");

    /// <summary>Lets the next logger component prune the files again and clears the timing aids (tests).</summary>
    internal static void ResetForTests()
    {
        _initLoged = false;
        _logs.Clear();
        times.Clear();
        _startTime = _lastTime = 0;
    }
}
