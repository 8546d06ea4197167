using Runtime;
using Core;
using Core.Utilities;
using Scripting;

namespace Client;

/// <summary>
/// Stands in for the launcher until the update step is in: in its first frame it chooses update mode from the
/// configuration (local assets off: bundles from the cache or packaged folder) and starts the game
/// (<see cref="Engine.StartUp"/>), then runs the probe script given with --exec in the game's script state,
/// right after <c>Main</c> has returned. Every frame it steps the asset manager and the resource store, as
/// the launcher's step does.
/// </summary>
internal sealed class LocalLauncher : Component
{
    private bool _started;

    /// <summary>A script file to run once the game has started (--exec), or null.</summary>
    public string? ExecFile { get; set; }

    protected override void OnUpdate()
    {
        if (!_started)
        {
            _started = true;
            Start();
        }
        VersionMgr.instance.Step();
        AssetMgr.StepFromLauncher();
        Resourcer.Step();
    }

    private void Start()
    {
        var engine = Engine.instance;
        if (engine == null)
        {
            EngineLog.Error("launcher: no engine in the first scene; the game does not start");
            return;
        }
        AssetConst.RefreshRoots();
        bool update = GameConfig.instance is { useLocalAssets: false };
        AssetMgr.useUpdate = update;
        try
        {
            VersionMgr.instance.Init();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            EngineLog.Error("launcher: the update engine cannot start: " + e.Message);
        }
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
