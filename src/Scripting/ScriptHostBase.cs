using Runtime;

namespace Scripting;

/// <summary>
/// The script host component. Adding it runs, inside the add call, the overridable steps in this order:
/// <see cref="InitLoader"/>, a new state, <see cref="OpenLibs"/>, clear the stack, <see cref="Bind"/>,
/// <see cref="LoadLuaFiles"/>, <see cref="OnLoadFinished"/> (starts the per-frame looper), <see cref="StartMain"/>
/// (runs "Main.lua", takes "OnLevelWasLoaded"), <see cref="CallMain"/>. <see cref="Destroy"/> runs when the
/// component is destroyed and when the application quits; it is safe to run twice.
/// </summary>
public class ScriptHostBase : Component
{
    /// <summary>The running host: set when a host wakes, cleared by its <see cref="Destroy"/>.</summary>
    public static ScriptHostBase? Instance { get; private set; }

    // Names kept as the framework's host expects them.
#pragma warning disable IDE1006
    /// <summary>The host's script state (null before the start and after <see cref="Destroy"/>).</summary>
    protected ScriptState? luaState;

    /// <summary>The per-frame looper made by <see cref="OnLoadFinished"/>.</summary>
    protected ScriptLooper? loop;
#pragma warning restore IDE1006

    private ScriptFunction? _levelLoaded;

    /// <summary>The host's state, for callers outside the host.</summary>
    public ScriptState? State => luaState;

    /// <summary>The per-frame looper, once started.</summary>
    public ScriptLooper? Looper => loop;

    /// <summary>True once "Main.lua" or its <c>Main</c> raised an error (logged with its traceback); a missing file is not one.</summary>
    public bool MainFailed { get; protected set; }

    protected override void OnWake()
    {
        Instance = this;
        StartHost();
    }

    private void StartHost()
    {
        var loader = InitLoader();
        if (loader != null && ScriptLoader.Installed != loader) loader.Install();
        luaState = new ScriptState();
        OpenLibs();
        luaState.ClearStack();
        Bind();
        LoadLuaFiles();
    }

    /// <summary>The loader every script is read through; the base answers the installed one.</summary>
    protected virtual ScriptLoader? InitLoader()
    {
        if (ScriptLoader.Installed == null) EngineLog.Warning("script host: no script loader is installed");
        return ScriptLoader.Installed;
    }

    /// <summary>Standard libraries, the compatibility prelude and the JSON modules.</summary>
    protected virtual void OpenLibs() => luaState?.OpenLibs();

    /// <summary>Registers every script-facing class found in the loaded assemblies.</summary>
    protected virtual void Bind() => luaState?.Binder.BindAll();

    /// <summary>Loads scripts ahead of the start; the base has none and goes straight on.</summary>
    protected virtual void LoadLuaFiles() => OnLoadFinished();

    /// <summary>Starts the per-frame looper, then <see cref="StartMain"/>.</summary>
    protected virtual void OnLoadFinished()
    {
        if (luaState == null) return;
        loop = Owner.AddComponent<ScriptLooper>();
        loop.Begin(luaState);
        StartMain();
    }

    /// <summary>Runs "Main.lua", takes "OnLevelWasLoaded" as the scene-loaded handler, then <see cref="CallMain"/>.</summary>
    protected virtual void StartMain()
    {
        if (luaState == null) return;
        if (!luaState.DoFile("Main.lua", out bool found) && found) MainFailed = true;
        _levelLoaded?.Dispose();
        _levelLoaded = luaState.GetFunction("OnLevelWasLoaded", logMiss: false);
        CallMain();
    }

    /// <summary>Calls the global <c>Main</c> in protected mode (a miss is logged).</summary>
    protected virtual void CallMain()
    {
        using var main = luaState?.GetFunction("Main");
        if (main != null && !main.PInvoke()) MainFailed = true;
    }

    protected override void OnSceneLoaded(string sceneName)
    {
        if (Instance == this && _levelLoaded is { IsAlive: true }) _levelLoaded.PInvoke(sceneName);
    }

    protected override void OnApplicationQuit() => Destroy();

    protected override void OnDestroy() => Destroy();

    /// <summary>Stops the looper, releases the state and clears the host instance.</summary>
    protected virtual void Destroy()
    {
        if (loop != null)
        {
            loop.Stop();
            EngineObject.DestroyNow(loop);
            loop = null;
        }
        _levelLoaded?.Dispose();
        _levelLoaded = null;
        luaState?.Dispose();
        luaState = null;
        if (Instance == this) Instance = null;
    }
}
