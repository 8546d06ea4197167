using Runtime;

namespace Scripting.Tests;

/// <summary>A host that records its steps in order.</summary>
public class RecordingHost : ScriptHostBase
{
    public static readonly List<string> Steps = new();

    protected override ScriptLoader? InitLoader() { Steps.Add("InitLoader"); return base.InitLoader(); }
    protected override void OpenLibs() { Steps.Add("OpenLibs"); base.OpenLibs(); }
    protected override void Bind() { Steps.Add("Bind"); base.Bind(); }
    protected override void LoadLuaFiles() { Steps.Add("LoadLuaFiles"); base.LoadLuaFiles(); }
    protected override void OnLoadFinished() { Steps.Add("OnLoadFinished"); base.OnLoadFinished(); }
    protected override void StartMain() { Steps.Add("StartMain"); base.StartMain(); }
    protected override void CallMain() { Steps.Add("CallMain"); base.CallMain(); }
    protected override void Destroy() { Steps.Add("Destroy"); base.Destroy(); }
}

/// <summary>A host whose scripts can destroy it.</summary>
public class ProbeHost : ScriptHostBase
{
    protected override void Bind()
    {
        base.Bind();
        State!.Binder.Class<ProbeHost>("HostProbe").Static("DestroyHost", () => EngineObject.DestroyNow(Instance?.Owner));
        State.Binder.Complete();
    }
}

public class HostTests : IDisposable
{
    private readonly MemoryLoader _loader = new();
    private readonly LogCapture _log = new();
    private readonly World _world;

    public HostTests()
    {
        _world = World.StartFresh();
        _loader.Install();
        RecordingHost.Steps.Clear();
        _loader.Files["Main.lua"] = """
            log = {}
            function Main() log[#log + 1] = 'main' end
            function OnLevelWasLoaded(name) log[#log + 1] = 'level ' .. name end
            frames, late, fixed = 0, 0, 0
            local obj = { n = 0 }
            function obj:tick(dt) self.n = self.n + 1 frames = self.n end
            UpdateBeat:Add(obj.tick, obj)
            LateUpdateBeat:Add(function() late = late + 1 end)
            FixedUpdateBeat:Add(function(dt) fixed = fixed + 1 end)
            UpdateBeat:Add(function() error('one bad handler') end)
            """;
    }

    public void Dispose()
    {
        _world.DestroySceneObjects();
        _log.Dispose();
    }

    private static double Num(ScriptState s, string path) => (double)s.GetValue(path)!;

    [Fact]
    public void StartRunsTheStepsInOrderInsideTheAddCall()
    {
        var obj = new SceneObject("host");
        var host = obj.AddComponent<RecordingHost>();
        Assert.Equal(new[] { "InitLoader", "OpenLibs", "Bind", "LoadLuaFiles", "OnLoadFinished", "StartMain", "CallMain" }, RecordingHost.Steps);
        Assert.Same(host, ScriptHostBase.Instance);
        Assert.Equal("main", ((ScriptTable)host.State!.GetValue("log")!)[1]);
        Assert.NotNull(host.Looper);
    }

    [Fact]
    public void LooperDeliversFrameEventsAndIsolatesAFailingHandler()
    {
        var host = new SceneObject("host").AddComponent<RecordingHost>();
        _world.Run(3);
        Assert.Equal(3.0, Num(host.State!, "frames"));
        Assert.Equal(3.0, Num(host.State!, "late"));
        // 3 frames of 1/60 s at a 0.02 s fixed step: two fixed events.
        Assert.Equal(2.0, Num(host.State!, "fixed"));
        Assert.Equal(3, _log.Errors.Count(e => e.Contains("one bad handler") && e.Contains("Main.lua:10:")));
        Assert.Equal(1.0 / 60.0, (double)host.State!.GetValue("Time.deltaTime")!, 5);
    }

    [Fact]
    public void LooperChecksNowAndThenThatTheJitStillCompiles()
    {
        if (!OperatingSystem.IsLinux()) return;
        var host = new SceneObject("host").AddComponent<RecordingHost>();
        var state = host.State!;
        host.Looper!.JitCheckInterval = 0.05f;
        // The state's areas handed back, then every free page within the JIT's reach taken.
        state.Execute("jit.flush()");
        long lib = MachineCodeRoom.LibraryAddress;
        using (MachineCodeRoom.Reserve(lib - MachineCodeRoom.Window, lib + MachineCodeRoom.Window))
        {
            _world.Run(2);
            Assert.Equal(0, _log.Count("Scripts run interpreted", LogKind.Warning));
            _world.Run(2);
            Assert.False(state.JitCompiles);
            _world.Run(4);
        }
        Assert.Equal(1, _log.Count("Scripts run interpreted: the script VM could place no new area", LogKind.Warning));
        Assert.Equal(8.0, Num(state, "frames"));
    }

    [Fact]
    public void SceneLoadedCallsTheScriptsHandler()
    {
        var host = new SceneObject("host").AddComponent<RecordingHost>();
        _world.SendSceneLoaded("Loading");
        Assert.Equal("level Loading", ((ScriptTable)host.State!.GetValue("log")!)[2]);
    }

    [Fact]
    public void DestroyReleasesTheStateOnceEvenAfterQuit()
    {
        var obj = new SceneObject("host");
        var host = obj.AddComponent<RecordingHost>();
        var state = host.State!;
        var looper = host.Looper!;
        _world.SendQuit();
        Assert.False(state.IsAlive);
        Assert.Null(ScriptHostBase.Instance);
        Assert.False(looper.IsAlive);
        EngineObject.DestroyNow(obj);
        Assert.Equal(2, RecordingHost.Steps.Count(s => s == "Destroy"));
        Assert.Null(host.State);
        _world.Run(1);
    }

    [Fact]
    public void AScriptMayDestroyItsOwnHostFromAFrameEvent()
    {
        _loader.Files["Main.lua"] = "function Main() end UpdateBeat:Add(function() HostProbe.DestroyHost() end)";
        var obj = new SceneObject("host");
        var host = obj.AddComponent<ProbeHost>();
        var state = host.State!;
        _world.Run(2);
        Assert.False(state.IsAlive);
        Assert.Null(ScriptHostBase.Instance);
        Assert.False(obj.IsAlive);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("function Main() end", false)]
    [InlineData("function Main() error('main broke') end", true)]
    [InlineData("error('file broke') function Main() end", true)]
    public void HostRemembersWhetherMainFailed(string main, bool failed)
    {
        _loader.Files["Main.lua"] = main;
        var host = new SceneObject("host").AddComponent<RecordingHost>();
        Assert.Equal(failed, host.MainFailed);
        Assert.Equal(failed, _log.Errors.Any(e => e.Contains("broke")));
    }

    [Fact]
    public void MissingMainIsLoggedAndTheStartEnds()
    {
        _loader.Files["Main.lua"] = "x = 1";
        var host = new SceneObject("host").AddComponent<RecordingHost>();
        Assert.Contains(_log.Lines, l => l.Text.Contains("script function not found: Main"));
        Assert.True(host.State!.IsAlive);
    }

    [Fact]
    public void RestartMakesANewStateAndReusesTheLoader()
    {
        var first = new SceneObject("a").AddComponent<RecordingHost>();
        var oldState = first.State!;
        EngineObject.DestroyNow(first.Owner);
        var second = new SceneObject("b").AddComponent<RecordingHost>();
        Assert.False(oldState.IsAlive);
        Assert.True(second.State!.IsAlive);
        Assert.NotSame(oldState, second.State);
        Assert.Same(second, ScriptHostBase.Instance);
        Assert.Same(_loader, ScriptLoader.Installed);
    }
}

public class EngineObjectTests : StateTestBase
{
    [Fact]
    public void DestroyedSceneObjectsReachScriptsAsNilAndCSharpAsNull()
    {
        World.StartFresh();
        SceneObject? kept = null;
        SceneObject? received = new SceneObject("placeholder");
        State.Binder.Class<SceneObject>("Probe.Obj")
            .Property("Name", o => o.Name)
            .StaticProperty("Kept", () => kept)
            .Static("Take", (SceneObject? o) => { received = o; return o == null; });
        State.Binder.Complete();
        kept = new SceneObject("thing");
        Assert.Equal("thing", Eval("held = Probe.Obj.Kept return held.Name"));
        EngineObject.DestroyNow(kept);
        Assert.Equal(true, Eval("return Probe.Obj.Kept == nil"));
        Assert.Equal(true, Eval("return Probe.Obj.Take(held)"));
        Assert.Null(received);
        World.Current.DestroySceneObjects();
    }
}
