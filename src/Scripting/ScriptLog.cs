using Runtime;

namespace Scripting;

/// <summary>
/// The binding's own log lines (missing functions, refused calls). Script errors are always written to the
/// engine log as errors; these informational lines can be switched off.
/// </summary>
public static class ScriptLog
{
    public static bool Enabled { get; set; } = true;

    public static void Write(string text)
    {
        if (Enabled) EngineLog.Info(text);
    }

    public static void Warning(string text)
    {
        if (Enabled) EngineLog.Warning(text);
    }

    /// <summary>A script error: the message (with file and line) and the Lua traceback.</summary>
    public static void ScriptError(string message, string traceback)
    {
        EngineLog.Write(message + "\n" + traceback, LogKind.Error, traceback);
    }
}
