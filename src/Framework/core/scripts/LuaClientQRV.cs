using Runtime;
using Scripting;

/// <summary>
/// The client's script host. The engine adds it in <c>Engine.InitGame</c>: adding it installs the client's
/// loader, opens the libraries, runs "Common/Global.lua" and "Main.lua" and calls <c>Main</c>, all inside the
/// add call. When it goes (restart or quit) the scripts dispose of the game first. It also gives the rest of
/// the client one way to call a script function by name.
/// </summary>
public class LuaClientQRV : ScriptHostBase
{
    protected override ScriptLoader? InitLoader() => LuaLoadFileQRV.Instance;

    /// <summary>
    /// The binding's standard set, which registers "cjson" and "cjson.safe" as loaded modules; the scripts'
    /// <c>io</c> and <c>os</c> reach only the client's own folders.
    /// </summary>
    protected override void OpenLibs()
    {
        ScriptSandbox.Paths = Core.Utilities.ScriptFileAccess.ForScript;
        base.OpenLibs();
    }

    protected override void StartMain()
    {
        if (luaState != null && !luaState.DoFile("Common/Global.lua", out bool found) && found) MainFailed = true;
        base.StartMain();
    }

    protected override void CallMain()
    {
        using var main = luaState?.GetFunction("Main");
        if (main != null && !main.PInvoke(Engine.instance?.IsSkipLogin ?? false)) MainFailed = true;
    }

    protected override void Destroy()
    {
        // The first run clears the host instance, so a second one (quit, then destruction) calls nothing.
        if (Instance == this)
        {
            try { CallLuaFunction("DisposeGame"); }
            catch (ScriptException e) { EngineLog.Write("DisposeGame failed: " + e.Message, LogKind.Error, e.LuaTraceback); }
        }
        if (loop != null)
        {
            loop.Stop();
            EngineObject.DestroyNow(loop);
            loop = null;
        }
        base.Destroy();
    }

    /// <summary>
    /// Calls a global or dotted-path script function with up to nine arguments (missing ones arrive as nil)
    /// in the running host's state; nothing without a host or function. Unprotected: a script error reaches
    /// the caller as the binding's script exception. Main thread only.
    /// </summary>
    public static void CallLuaFunction(string funcName, object? p1 = null, object? p2 = null, object? p3 = null,
        object? p4 = null, object? p5 = null, object? p6 = null, object? p7 = null, object? p8 = null, object? p9 = null)
    {
        var state = Instance?.State;
        if (state == null || !state.IsAlive) return;
        using var fn = state.GetFunction(funcName);
        fn?.Call(p1, p2, p3, p4, p5, p6, p7, p8, p9);
    }
}
