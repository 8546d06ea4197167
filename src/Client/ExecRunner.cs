using Runtime;
using Scripting;

namespace Client;

/// <summary>
/// Runs the --exec probe file in the game's script state, once the launcher has started the game (Main has
/// returned), and notes whether the start scripts or the probe raised an error, so that the client exits
/// non-zero and scripts can be checked in CI.
/// </summary>
internal static class ExecRunner
{
    /// <summary>True once Main or the --exec script raised an error (the log holds it with its traceback).</summary>
    public static bool ScriptFailed { get; private set; }

    private static Action? _installed;

    public static void Install(string? file)
    {
        ScriptFailed = false;
        if (_installed != null) AssetsBehaviour.afterStartUp -= _installed;
        _installed = () =>
        {
            if (ScriptHostBase.Instance is { MainFailed: true }) ScriptFailed = true;
            if (file != null && !Run(file)) ScriptFailed = true;
        };
        AssetsBehaviour.afterStartUp += _installed;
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
