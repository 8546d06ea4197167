using System.Globalization;
using System.Text;
using Runtime;

/// <summary>
/// Levelled log facade. Drops lines below <see cref="level"/> and starts every line with the local time
/// in the form of <see cref="log_prefix"/>. Lines go to the engine log.
/// </summary>
public class Logger
{
    public enum LogLevel
    {
        OFF = 1,
        FATAL = 2,
        ERROR = 3,
        INFO = 4,
        DEBUG = 5,
    }

    public const string log_prefix = "HH:mm:ss-fff ";

    /// <summary>Development builds start at DEBUG, others at INFO; the configuration sets it when it wakes.</summary>
    public static LogLevel level = isDebugBuild ? LogLevel.DEBUG : LogLevel.INFO;

    /// <summary>The engine logger's global switch (set through the configuration); off silences every line here.</summary>
    public static bool engineLogEnabled = true;

    public static bool isDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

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

    /// <summary>Records the milliseconds since the previous mark under a label and returns them.</summary>
    public static long SetTimeGap(string dec)
    {
        long now = Environment.TickCount64;
        if (_startTime == 0) _startTime = _lastTime = now;
        long gap = now - _lastTime;
        _lastTime = now;
        times.Append(dec).Append(": ").Append(gap).Append(" ms (").Append(now - _startTime).Append(" ms)\n");
        return gap;
    }

    public static string GetTimes() => times.ToString();

    public static void TimesShow() => LogWarning(GetTimes());

    private static void Write(LogLevel needed, LogKind kind, string text)
    {
        if (!engineLogEnabled || level < needed) return;
        EngineLog.Write(DateTime.Now.ToString(log_prefix, CultureInfo.InvariantCulture) + text, kind);
    }

    private static string Text(object? message) => message?.ToString() ?? "";

    private static string Format(string format, object?[] args)
    {
        if (args == null || args.Length == 0) return format ?? "";
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }
}
