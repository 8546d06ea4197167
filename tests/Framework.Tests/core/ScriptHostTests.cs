using Common.Utils;
using Core.Platform;
using Runtime;
using Scripting;

namespace Framework.Tests.core;

/// <summary>Probe functions the test scripts call (a registration unit in the test assembly).</summary>
public sealed class HostProbe
{
    public static bool HasTcp(int id) => TcpGameClientForLua.HasTcp(id);
}

public sealed class HostProbeBinding : IScriptBinding
{
    public void Register(ScriptBinder b) =>
        b.Class<HostProbe>("Test.HostProbe").Static("HasTcp", (int id) => HostProbe.HasTcp(id));
}

/// <summary>The script host on the engine: boot, restart, quit, callbacks and the loader, with test boot scripts.</summary>
public sealed class ScriptHostTests : IDisposable
{
    private const string GlobalLua = "print('global loaded')\n";

    private const string MainLua = """
        print('main loaded')
        function Main(skip)
          print('Main(' .. tostring(skip) .. ')')
          if not skip then
            Engine.instance:SetQuitCallback(function()
              print('quit isQuitting=' .. tostring(Engine.instance.isQuitting) .. ' tcp=' .. tostring(Test.HostProbe.HasTcp(7)))
            end)
            Engine.instance:SetPauseCallback(function(p) print('pause ' .. tostring(p)) end)
            Engine.instance:SetFocusCallback(function(f) print('focus ' .. tostring(f)) end)
          end
        end
        function DisposeGame() print('DisposeGame') end
        Probe = {}
        function Probe.Echo(a, b, c) print('echo ' .. tostring(a) .. ' ' .. tostring(b) .. ' ' .. tostring(c)) end
        """;

    private readonly CoreScope _scope = new();
    private readonly string _root;

    public ScriptHostTests()
    {
        _root = Path.Combine(AppState.PersistentDataPath, "builtin");
        WriteScript("Common/Global.lua", GlobalLua);
        WriteScript("Main.lua", MainLua);
        BuiltInResources.Root = _root;
        LuaLoadFileQRV.ReadScript = LuaLoadFileQRV.ReadBuiltInScript;
        DesktopHostActivity.Install();
    }

    public void Dispose()
    {
        ScriptHostBase.Instance?.Owner.Let(o => EngineObject.DestroyNow(o));
        BuiltInResources.Root = AppState.ResourcesPath;
        _scope.Dispose();
    }

    private void WriteScript(string name, string text)
    {
        string path = Path.Combine(_root, "Lua", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        BuiltInResources.Refresh();
    }

    private Engine StartEngine()
    {
        var e = new SceneObject("GameRoot").AddComponent<Engine>();
        e.StartUp();
        return e;
    }

    // What the scripts printed and the engine's own flow lines, without the start step's, the connections' and the SDK facade's lines.
    private static readonly string[] OtherLines = ["NeedDebugGameFlow", "TcpGameClientX", "SDKHelper", "PostData", "DataAnalysisToLogServer"];

    private List<string> Printed => _scope.Texts
        .Where(t => !OtherLines.Any(o => t.Contains(o, StringComparison.Ordinal)))
        .ToList();

    [Fact]
    public void StartUpRunsBootScriptsThenMainWithFalse()
    {
        StartEngine();
        Assert.Equal(new[] { "Engine.InitGame()", "global loaded", "main loaded", "Main(false)" }, Printed);
        Assert.IsType<LuaClientQRV>(ScriptHostBase.Instance);
        Assert.Same(ScriptLoader.Installed, LuaLoadFileQRV.Instance);
    }

    [Fact]
    public void CallLuaFunctionDoesNothingWithoutAHost()
    {
        LuaClientQRV.CallLuaFunction("Probe.Echo", 1); // before any start-up
        var e = StartEngine();
        LuaClientQRV.CallLuaFunction("Probe.Echo", 1, "two");
        Assert.Equal(1, _scope.Count("echo 1 two nil"));
        e.ReStartGame(false);
        _scope.World.Step(); // first restart frame: host gone
        LuaClientQRV.CallLuaFunction("Probe.Echo", 3);
        Assert.Equal(0, _scope.Count("echo 3"));
        _scope.World.Step();
        LuaClientQRV.CallLuaFunction("Probe.Echo", 4);
        Assert.Equal(1, _scope.Count("echo 4 nil nil"));
    }

    [Fact]
    public void CallLuaFunctionMissingIsLoggedAndErrorsReachTheCaller()
    {
        StartEngine();
        LuaClientQRV.CallLuaFunction("Nobody.Here");
        Assert.Equal(1, _scope.Count("script function not found: Nobody.Here"));
        ScriptHostBase.Instance!.State!.DoString("function Boom() error('boom') end");
        Assert.Throws<ScriptException>(() => LuaClientQRV.CallLuaFunction("Boom"));
    }

    [Fact]
    public void RestartDisposesTheOldStateAndStartsANewOneWithTheFlag()
    {
        var e = StartEngine();
        var firstState = ScriptHostBase.Instance!.State!;
        _scope.World.Step();
        _scope.ClearLines();
        e.ReStartGame(true);
        _scope.World.Step();
        Assert.Equal(new[] { "DisposeGame" }, Printed);
        Assert.False(firstState.IsAlive);
        Assert.Null(ScriptHostBase.Instance);
        _scope.World.Step();
        Assert.Equal(new[] { "DisposeGame", "Engine.InitGame()", "global loaded", "main loaded", "Main(true)" }, Printed);
        Assert.NotSame(firstState, ScriptHostBase.Instance!.State);
    }

    [Fact]
    public void QuitClosesConnectionsBeforeTheQuitCallbackAndDisposesOnce()
    {
        StartEngine();
        TcpGameClientForLua.CreateTcp(7);
        _scope.ClearLines();
        _scope.World.SendQuit();
        Assert.Equal(new[] { "quit isQuitting=true tcp=false", "DisposeGame" }, Printed);
        EngineObject.DestroyNow(Engine.instance!.Owner);
        Assert.Equal(1, _scope.Count("DisposeGame"));
    }

    [Fact]
    public void PauseAndFocusReachTheScriptsThenTheDelegates()
    {
        var e = StartEngine();
        e.AddPauseDelegate(() => EngineLog.Info("pause delegate"));
        e.AddResumeDelegate(() => EngineLog.Info("resume delegate"));
        _scope.ClearLines();
        _scope.World.SendPause(true);
        _scope.World.SendPause(false);
        _scope.World.SendFocus(false);
        Assert.Equal(new[] { "pause true", "pause delegate", "pause false", "resume delegate", "focus false" }, Printed);
    }

    [Fact]
    public void CallbacksOfAClosedStateAreDroppedAtRestart()
    {
        var e = StartEngine();
        Assert.True(e.HasScriptCallbacks);
        e.ReStartGame(true); // the new Main sets no callbacks
        _scope.World.Run(2);
        Assert.False(e.HasScriptCallbacks);
        _scope.ClearLines();
        _scope.World.SendPause(true);
        _scope.World.SendQuit();
        Assert.DoesNotContain(_scope.Lines, l => l.Kind is LogKind.Error or LogKind.Exception);
        Assert.Equal(new[] { "DisposeGame" }, Printed);
    }

    [Fact]
    public void LaterCallbackReplacesTheEarlierOne()
    {
        var e = StartEngine();
        ScriptHostBase.Instance!.State!.DoString("Engine.instance:SetFocusCallback(function(f) print('second focus') end)");
        _scope.ClearLines();
        _scope.World.SendFocus(true);
        Assert.Equal(new[] { "second focus" }, Printed);
    }

    [Fact]
    public void ScriptCallbackErrorIsLoggedAndTheOthersStillRun()
    {
        var e = StartEngine();
        ScriptHostBase.Instance!.State!.DoString("Engine.instance:SetPauseCallback(function(p) error('pause broke') end)");
        e.AddPauseDelegate(() => EngineLog.Info("pause delegate"));
        _scope.World.SendPause(true);
        Assert.Equal(1, _scope.Count("pause broke"));
        Assert.Equal(1, _scope.Count("pause delegate"));
    }

    [Fact]
    public void MissingMainIsLoggedAndTheStartEnds()
    {
        WriteScript("Main.lua", "print('main without Main')\n");
        StartEngine();
        Assert.Equal(1, _scope.Count("main without Main"));
        Assert.Equal(1, _scope.Count("script function not found: Main"));
        Assert.NotNull(ScriptHostBase.Instance); // the host still runs
    }

    [Fact]
    public void LoaderReadsScriptsFromTheBuiltInResourcesOnly()
    {
        var loader = (LuaLoadFileQRV)LuaLoadFileQRV.Instance;
        Assert.Equal(GlobalLua, System.Text.Encoding.UTF8.GetString(loader.ReadFile("Common/Global.lua")!));
        Assert.NotNull(loader.ReadFile("main.lua"));
        Assert.Null(loader.ReadFile("Missing.lua"));
        File.WriteAllText(Path.Combine(AppState.PersistentDataPath, "secret.lua"), "x");
        Assert.Null(loader.ReadFile("../../secret.lua"));
        Assert.Null(loader.ReadFile("/etc/passwd"));
        Assert.Null(loader.ReadFile(""));
    }

    [Fact]
    public void RequireReadsThroughTheLoader()
    {
        WriteScript("Common/Helper.lua", "return { answer = 42 }");
        StartEngine();
        var r = ScriptHostBase.Instance!.State!.Execute("return require('Common.Helper').answer");
        Assert.Equal(42L, Convert.ToInt64(r![0]));
    }

    [Fact]
    public void JsonModulesAreLoaded()
    {
        StartEngine();
        var r = ScriptHostBase.Instance!.State!.Execute("return require('cjson').encode({a=1}), package.loaded['cjson.safe'] ~= nil");
        Assert.Equal("{\"a\":1}", r![0]);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void ScriptsSeeTheEngineConfigurationAndPresets()
    {
        var o = new SceneObject("GameRoot");
        o.SetActive(false);
        o.AddComponent<GameConfig>().platformTag = PlatformDataEnum.brelPartTest;
        var e = o.AddComponent<Engine>();
        o.SetActive(true);
        e.StartUp();
        var s = ScriptHostBase.Instance!.State!;
        var r = s.Execute("""
            local g = GameConfig.instance
            g.frameRate = 12
            local p = PlatformData(5, 1003, 'P', 'b.id')
            return g.strPlatformId, g.frameRate, g.csVersion, p.useSdk, p.channelId, PlatformDataEnum.tovarSDK_kb,
                   Language.ZH_CN, Logger.LogLevel.INFO, Engine.instance.isQuitting, Engine.instance == Engine.instance,
                   g.platformData.isDebug, VersionType.release
            """);
        Assert.Equal(new object?[] { "99", 12L, 27L, true, 1003L, 10L, 143L, 4L, false, true, "tovarceshi", 1L },
            r!.Select(v => v is int or double or float ? Convert.ToInt64(v) : v).ToArray());
        Assert.Equal(12, GameConfig.instance!.frameRate);
    }

    [Fact]
    public void ScriptsUseTheSecondsFormOfDoAfter()
    {
        StartEngine();
        var s = ScriptHostBase.Instance!.State!;
        s.DoString("Engine.instance:DoAfter(0, function() print('after 0 s') end)");
        Assert.Equal(0, _scope.Count("after 0 s"));
        _scope.World.Step();
        Assert.Equal(1, _scope.Count("after 0 s"));
    }

    [Fact]
    public void ScriptMadeTickRegistersItself()
    {
        StartEngine();
        int before = TickManager.GetIns().Count;
        ScriptHostBase.Instance!.State!.DoString("local t = Common.Utils.Tick() t.isPause = true Common.Utils.Tick():Register()");
        Assert.Equal(before + 3, TickManager.GetIns().Count);
    }

    [Fact]
    public void NeedDebugGameFlowFromScripts()
    {
        StartEngine();
        ScriptHostBase.Instance!.State!.DoString("Engine.NeedDebugGameFlow = true");
        Assert.True(Engine.NeedDebugGameFlow);
        Assert.Equal(1, Settings.GetInt(Engine.NeedDebugGameFlowKey));
    }
}

internal static class ObjectExtensions
{
    public static void Let<T>(this T value, Action<T> action) => action(value);
}

public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly string _root;

    public ScriptSurfaceTests()
    {
        _root = Path.Combine(AppState.PersistentDataPath, "builtin");
        Directory.CreateDirectory(Path.Combine(_root, "Lua", "Common"));
        File.WriteAllText(Path.Combine(_root, "Lua", "Common", "Global.lua"), "");
        File.WriteAllText(Path.Combine(_root, "Lua", "Main.lua"), "function Main() end function DisposeGame() end");
        BuiltInResources.Root = _root;
        DesktopHostActivity.Install();
    }

    public void Dispose()
    {
        if (Engine.instance != null) EngineObject.DestroyNow(Engine.instance.Owner);
        BuiltInResources.Root = AppState.ResourcesPath;
        _scope.Dispose();
    }

    private ScriptState Start()
    {
        new SceneObject("GameRoot").AddComponent<Engine>().StartUp();
        return ScriptHostBase.Instance!.State!;
    }

    [Fact]
    public void DelegatesEventsAndFormattedFlowLines()
    {
        var s = Start();
        Assert.True(s.DoString("""
            Engine.DebugGameFlow('flow {0}-{1}', {'a', 2})
            Engine.DebugGameFlow('flow plain')
            Engine.instance:AddPauseDelegate(Engine.OnActionDelegate(function() print('script pause delegate') end))
            Engine.logCallBack:Add(function(entry) print('entry ' .. entry) end)
            Engine.instance.luaStr = 'kept'
            Engine.instance:SetPlayerId('p1')
            Engine.instance:SetQuality()
            Engine.instance.mTimeScale = 0.5
            """));
        Assert.Equal(1, _scope.Count("flow a-2"));
        Assert.Equal(1, _scope.Count("flow plain"));
        Assert.True(Engine.HasLogListeners);
        Assert.Equal("kept", Engine.instance!.luaStr);
        Assert.Equal(0.5f, Time.TimeScale);
        _scope.World.SendPause(true);
        Assert.Equal(1, _scope.Count("script pause delegate"));
    }

    [Fact]
    public void ScriptsCannotReachTheFrameFormOfDoAfter()
    {
        var s = Start();
        // A whole number from a script is a number of seconds: nothing runs inside the call.
        s.DoString("Engine.instance:DoAfter(1, function() print('after one') end)");
        _scope.World.Run(5); // 0.5 s
        Assert.Equal(0, _scope.Count("after one"));
        _scope.World.Run(6);
        Assert.Equal(1, _scope.Count("after one"));
    }
}

public sealed class BufferProbe
{
    public static LuaStringBuffer Make() => new(new byte[] { 65, 0, 66 });
    public static int Size(LuaStringBuffer? b) => b?.buffer.Length ?? -1;
}

public sealed class BufferProbeBinding : IScriptBinding
{
    public void Register(ScriptBinder b) =>
        b.Class<BufferProbe>("Test.BufferProbe")
            .Static("Make", () => BufferProbe.Make())
            .Static("Size", (LuaStringBuffer? s) => BufferProbe.Size(s));
}

public sealed class LuaStringBufferTests : IDisposable
{
    private readonly ScriptState _state = new();

    public LuaStringBufferTests()
    {
        _state.OpenLibs();
        _state.Binder.BindAll();
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void ScriptsSeeALuaStringWithItsZeros()
    {
        var r = _state.Execute("local s = Test.BufferProbe.Make() return type(s), #s, s:byte(3), Test.BufferProbe.Size('xy\\0z'), Test.BufferProbe.Size(nil)");
        Assert.Equal(new object?[] { "string", 3L, 66L, 4L, -1L }, r!.Select(v => v is string ? v : (object?)Convert.ToInt64(v)).ToArray());
    }

    [Fact]
    public void CopiesFromNativeMemory()
    {
        var bytes = new byte[] { 1, 2, 3, 4 };
        var h = System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var b = new LuaStringBuffer(h.AddrOfPinnedObject(), 3);
            bytes[0] = 9;
            Assert.Equal(new byte[] { 1, 2, 3 }, b.buffer);
        }
        finally { h.Free(); }
    }
}
