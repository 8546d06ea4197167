using Runtime;
using Scripting;

namespace Client;

/// <summary>
/// Runs the --exec probe file in the game's script state, once the launcher has started the game (Main has
/// returned), and notes whether the start scripts or the probe failed, so the client can exit non-zero.
/// </summary>
internal static class ExecRunner
{
    /// <summary>
    /// True once the game's start scripts (Main) or the --exec script raised an error, which the log holds
    /// with its traceback: the client then exits non-zero, so that scripts can be checked in CI.
    /// </summary>
    public static bool ScriptFailed { get; private set; }

    public static void Install(string? file)
    {
        ScriptFailed = false;
        bool ran = false;
        AssetsBehaviour.afterStartUp += () =>
        {
            if (ScriptHostBase.Instance is { MainFailed: true }) ScriptFailed = true;
            // Once per process: a re-update starts the game again, the probe does not run again.
            if (file == null || ran) return;
            ran = true;
            if (!Run(file)) ScriptFailed = true;
        };
    }

    private static bool Run(string file)
    {
        var state = ScriptHostBase.Instance?.State;
        if (state == null || !state.IsAlive)
        {
            EngineLog.Error("--exec: no running script state for " + file);
            return false;
        }
        string code;
        try { code = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("--exec: cannot read " + file + ": " + e.Message);
            return false;
        }
        return state.DoString(code, "@" + Path.GetFileName(file));
    }
}
