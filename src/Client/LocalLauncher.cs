using Runtime;
using Scripting;

namespace Client;

/// <summary>
/// Stands in for the launcher until the update step is in: in its first frame it starts the game from the
/// local assets (<see cref="Engine.StartUp"/>), then runs the probe script given with --exec in the game's
/// script state, right after <c>Main</c> has returned.
/// </summary>
internal sealed class LocalLauncher : Component
{
    private bool _started;

    /// <summary>A script file to run once the game has started (--exec), or null.</summary>
    public string? ExecFile { get; set; }

    protected override void OnUpdate()
    {
        if (_started) return;
        _started = true;
        var engine = Engine.instance;
        if (engine == null)
        {
            EngineLog.Error("launcher: no engine in the first scene; the game does not start");
            return;
        }
        if (GameConfig.instance is { useLocalAssets: false })
            EngineLog.Warning("launcher: the update step is not in yet; starting from the local assets");
        engine.StartUp();
        if (ExecFile != null) RunExec(ExecFile);
    }

    private static void RunExec(string file)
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
