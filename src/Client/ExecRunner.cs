using Runtime;
using Scripting;

namespace Client;

/// <summary>Runs the --exec probe file in the game's script state, once the launcher has started the game (Main has returned).</summary>
internal static class ExecRunner
{
    public static void Install(string? file)
    {
        if (file == null) return;
        AssetsBehaviour.afterStartUp += () => Run(file);
    }

    private static void Run(string file)
    {
        var state = ScriptHostBase.Instance?.State;
        if (state == null || !state.IsAlive)
        {
            EngineLog.Error("--exec: no running script state for " + file);
            return;
        }
        string code;
        try { code = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("--exec: cannot read " + file + ": " + e.Message);
            return;
        }
        state.DoString(code, "@" + Path.GetFileName(file));
    }
}
