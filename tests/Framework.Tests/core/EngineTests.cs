using Common.Utils;
using Core;
using Core.Interface;
using Core.Platform;
using Runtime;

namespace Framework.Tests.core;

public sealed class EngineTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private sealed class CountingTick : Tick
    {
        public int Calls;
        public override void Update(float delay) => Calls++;
    }

    private sealed class FailingTick : Tick
    {
        public override void Update(float delay) => throw new InvalidOperationException("bad tick");
    }

    private Engine MakeEngine(string name = "GameRoot")
    {
        var o = new SceneObject(name);
        return o.AddComponent<Engine>();
    }

    private void Step(int frames = 1) => _scope.World.Run(frames);

    [Fact]
    public void WakeMakesTheDisabledKeptInstance()
    {
        var e = MakeEngine();
        Assert.Same(e, Engine.instance);
        Assert.False(e.Enabled);
        Assert.True(e.Owner.IsKeptAcrossLoads);
        Assert.Same(e.Owner, SDKHelper.instance?.Owner);
        Assert.True(CoreEnvironment.BackgroundLoadingLow);
    }

    [Fact]
    public void DuplicateEngineDestroysItselfAndTheFirstStays()
    {
        var first = MakeEngine();
        var second = MakeEngine("Other");
        Assert.False(Alive.Is(second));
        Assert.Same(first, Engine.instance);
        first.StartUp();
        var tick = new CountingTick();
        Step();
        Assert.Equal(1, tick.Calls); // one engine pumps
    }

    [Fact]
    public void TicksArePumpedOnlyFromStartUpOn()
    {
        var e = MakeEngine();
        var tick = new CountingTick();
        Step(3);
        Assert.Equal(0, tick.Calls);
        e.StartUp();
        Step(2);
        Assert.Equal(2, tick.Calls);
    }

    [Fact]
    public void StartUpHooksTheCaptureSetsSwitchesAndLogsInitGame()
    {
        var o = new SceneObject("GameRoot");
        o.SetActive(false);
        var gc = o.AddComponent<GameConfig>();
        gc.frameRate = 50;
        var e = o.AddComponent<Engine>();
        o.SetActive(true);
        Time.TargetFrameRate = 10;
        e.StartUp();
        Assert.Equal(50, Time.TargetFrameRate);
        Assert.True(CoreEnvironment.FogLinear);
        Assert.True(CoreEnvironment.MultiTouchEnabled);
        Assert.True(e.Enabled);
        Assert.Equal(0, e.flg);
        Assert.Equal(1, _scope.Count("Engine.InitGame()"));
        e.StartUp();
        Assert.Equal(2, e.CaptureHookCount);
    }

    [Fact]
    public void RestartTwiceInOneFrameRestartsOnceWithTheLastFlag()
    {
        var e = MakeEngine();
        e.StartUp();
        Step();
        var tick = new CountingTick();
        e.ReStartGame(true);
        e.ReStartGame(false);
        _scope.ClearLines();
        Step();
        Assert.Equal(2, e.flg);
        Assert.Equal(0, _scope.Count("Engine.InitGame()"));
        Step();
        Assert.Equal(0, e.flg);
        Assert.Equal(1, _scope.Count("Engine.InitGame()"));
        Assert.False(e.IsSkipLogin);
        Assert.Equal(0, tick.Calls); // neither restart frame pumps
        Step();
        Assert.Equal(1, tick.Calls);
        Assert.Equal(1, _scope.Count("Engine.InitGame()"));
    }

    [Fact]
    public void ClearGameZeroClearsUiHandlersAndKeepsPumping()
    {
        var e = MakeEngine();
        e.StartUp();
        var tick = new CountingTick();
        Widgets.EventCamera.onClick = _ => { };
        Widgets.EventCamera.onMouseMove = _ => { };
        e.ClearGame(0);
        Assert.Null(Widgets.EventCamera.onClick);
        Assert.Null(Widgets.EventCamera.onMouseMove);
        Step(2);
        Assert.Equal(2, tick.Calls);
    }

    [Fact]
    public void ThrowingTickIsLoggedAndTheOthersRun()
    {
        var e = MakeEngine();
        e.StartUp();
        var before = new CountingTick();
        _ = new FailingTick();
        var after = new CountingTick();
        Step(2);
        Assert.Equal((2, 2), (before.Calls, after.Calls));
        Assert.Equal(2, _scope.Count("bad tick"));
    }

    [Fact]
    public void DoAfterFrameAndSecondsForms()
    {
        var e = MakeEngine();
        var ran = new List<string>();
        e.DoAfter(0, () => ran.Add("f0"));
        Assert.Equal(new[] { "f0" }, ran); // inside the call
        e.DoAfter(-3, () => ran.Add("f-3"));
        Assert.Equal(2, ran.Count);
        e.DoAfter(1, () => ran.Add("f1"));
        e.DoAfter(0f, () => ran.Add("s0"));
        e.DoAfter(2, () => ran.Add("f2"));
        e.DoAfter(0.25f, () => ran.Add("s0.25"));
        e.DoAfter(1, (Action?)null);
        Assert.Equal(2, ran.Count);
        Step();
        Assert.Equal(new[] { "f0", "f-3", "f1", "s0" }, ran);
        Step();
        Assert.Equal(new[] { "f0", "f-3", "f1", "s0", "f2" }, ran);
        Step(); // 0.3 s of scaled time have passed at the start of the third frame
        Assert.Equal("s0.25", ran[^1]);
        Assert.Equal(6, ran.Count);
    }

    [Fact]
    public void DoAfterSecondsFollowsScaledTime()
    {
        var e = MakeEngine();
        e.mTimeScale = 0.5f;
        int ran = 0;
        e.DoAfter(0.15f, () => ran++);
        Step(); // 0.05 scaled
        Step(); // 0.10
        Assert.Equal(0, ran);
        Step(); // 0.15
        Assert.Equal(1, ran);
    }

    [Fact]
    public void DoAfterRoutinesEndWithTheEngineObject()
    {
        var e = MakeEngine();
        int ran = 0;
        e.DoAfter(2, () => ran++);
        EngineObject.DestroyNow(e.Owner);
        Step(3);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void RoutineBehindDoAfterIsReturnedUnstarted()
    {
        var e = MakeEngine();
        int ran = 0;
        var r = e._DoAfter(0, () => ran++);
        Assert.Equal(0, ran);
        Assert.False(r.MoveNext());
        Assert.Equal(1, ran);
    }

    [Fact]
    public void PauseRunsTheDelegatesWithoutScriptCallbacks()
    {
        var e = MakeEngine();
        var got = new List<string>();
        e.AddPauseDelegate(() => got.Add("pause"));
        e.AddResumeDelegate(() => got.Add("resume"));
        e.AddPauseDelegate(() => got.Add("pause2"));
        _scope.World.SendPause(true);
        Assert.Equal(new[] { "pause", "pause2" }, got);
        got.Clear();
        _scope.World.SendPause(false);
        Assert.Equal(new[] { "resume" }, got);
        e.pauseDelegate = null;
        _scope.World.SendPause(true); // empty list: nothing, no failure
        _scope.World.SendFocus(false);
        Assert.Equal(new[] { "resume" }, got);
    }

    [Fact]
    public void QuitClosesConnectionsAndUnhooksTheCaptureOnce()
    {
        var e = MakeEngine();
        e.StartUp();
        e.StartUp();
        TcpGameClientForLua.CreateTcp(7);
        _scope.World.SendQuit();
        Assert.False(TcpGameClientForLua.HasTcp(7));
        Assert.True(e.isQuitting);
        Assert.Equal(1, e.CaptureHookCount);
    }

    [Fact]
    public void DestroyClearsConnectionsAndTheHistory()
    {
        var e = MakeEngine();
        e.StartUp();
        TcpGameClientForLua.CreateTcp(7);
        e.strBuilder.Append("old");
        EngineObject.DestroyNow(e.Owner);
        Assert.False(TcpGameClientForLua.HasTcp(7));
        Assert.Equal("", e.GetLogError());
        Assert.Equal(0, e.CaptureHookCount);
        Assert.Null(Engine.instance);
    }

    [Fact]
    public void SceneLoadResetsTheTimeScale()
    {
        var e = MakeEngine();
        e.mTimeScale = 0.25f;
        _scope.World.SendSceneLoaded("Loading");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void NeedDebugGameFlowFromTheStoredSetting(int stored, bool flag)
    {
        AppState.Platform = RuntimePlatform.Android;
        CoreEnvironment.SetStoredInt(Engine.NeedDebugGameFlowKey, stored);
        var e = MakeEngine();
        e.StartUp();
        Assert.Equal(0, _scope.Count("Engine.m_NeedDebugGameFlow="));
        Step(); // the start step runs before the first update
        Assert.Equal(flag, Engine.NeedDebugGameFlow);
        Assert.Equal(1, _scope.Count("Engine.m_NeedDebugGameFlow=" + (flag ? "True" : "False")));
        Assert.Equal(flag ? 0 : 1, _scope.Count("inside Engine.m_NeedDebugGameFlow=" + stored));
        Assert.True(CoreEnvironment.SleepNever); // phones keep the screen on
    }

    [Fact]
    public void SettingNeedDebugGameFlowStoresIt()
    {
        Engine.NeedDebugGameFlow = true;
        Assert.Equal(1, CoreEnvironment.GetStoredInt(Engine.NeedDebugGameFlowKey, 0));
        Engine.NeedDebugGameFlow = false;
        Assert.Equal(0, CoreEnvironment.GetStoredInt(Engine.NeedDebugGameFlowKey, 7));
    }

    [Fact]
    public void HostIsLookedUpUntilFoundAndToldToInitOnce()
    {
        var host = DesktopHostActivity.Install();
        host.AbsentLookups = 2;
        var e = MakeEngine();
        e.StartUp();
        var tick = new CountingTick();
        Step(2);
        Assert.Equal(2, _scope.Count("get " + HostPlayer.ClassName + " Error"));
        Assert.False(e.isSdkInit);
        Assert.Equal(2, tick.Calls); // a missing host does not hold the game up
        Step(3);
        Assert.True(e.isSdkInit);
        Assert.Equal(1, host.CountOf("InitSdk"));
        Assert.Equal(2, _scope.Count(" Error"));
    }

    private sealed class ThrowingHost : IHostActivity
    {
        public int Calls;
        public object? Invoke(string method, params object[] args) { Calls++; throw new InvalidOperationException("host down"); }
    }

    [Fact]
    public void FailingInitSdkEndsThatFrameAndIsNotRetried()
    {
        var host = new ThrowingHost();
        HostPlayer.Lookup = () => host;
        var e = MakeEngine();
        e.StartUp();
        var tick = new CountingTick();
        Step();
        Assert.Equal(0, tick.Calls);
        Assert.Equal(1, _scope.Count("host down"));
        Step(2);
        Assert.Equal(1, host.Calls);
        Assert.Equal(2, tick.Calls);
    }

    private sealed class TickObject : ITickObject
    {
        public int Calls;
        public void Update() => Calls++;
    }

    [Fact]
    public void TickObjectListRefusesNullAndDuplicatesAndIsNeverCalled()
    {
        var e = MakeEngine();
        e.StartUp();
        var t = new TickObject();
        Engine.AddTickObject(null);
        Engine.AddTickObject(t);
        Engine.AddTickObject(t);
        Step(2);
        Assert.Equal(0, t.Calls);
        Assert.Single(Engine.TickObjects);
        Engine.RemoveTickObject(null);
        Engine.RemoveTickObject(t);
        Engine.RemoveTickObject(t);
        Assert.Empty(Engine.TickObjects);
        Assert.Equal(1, _scope.Count("Warning: Don't add the null object to tick object list"));
        Assert.Equal(1, _scope.Count("Warning: Don't add the same tick object twice."));
        Assert.Equal(1, _scope.Count("Warning: Can not remove the null object from the tick object list"));
        Assert.Equal(1, _scope.Count("Warning: Remove tick object error. May be the tick object is not in list."));
    }

    [Fact]
    public void DebugGameFlowIsNotGatedByTheLevel()
    {
        Logger.level = Logger.LogLevel.OFF;
        Engine.DebugGameFlow("step {0} of {1}", 2, 5);
        Engine.DebugGameFlow("plain");
        Assert.Equal(1, _scope.Count("step 2 of 5"));
        Assert.Equal(1, _scope.Count("plain"));
    }

    [Fact]
    public void MissingTextTableResourceStillMarksTheTableLoaded()
    {
        BuiltInResources.Root = Path.Combine(AppState.PersistentDataPath, "none");
        try
        {
            Assert.Equal("", Engine.GetTextTableByIndex(1));
            Assert.True(Engine.TextTableInit);
        }
        finally { BuiltInResources.Root = AppState.ResourcesPath; }
    }

    [Fact]
    public void IndexedTextTableDecodesAndCaches()
    {
        static string B64(string s) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(s));
        string key = global::Core.Utilities.KeySettings.TextTableXorKey;
        string inner = global::Core.Utilities.XXTea.EncryptXor(B64("你好"), key)!;
        string raw = "7@#@" + B64(inner) + "&#&8@#@" + B64(global::Core.Utilities.XXTea.EncryptXor(B64("ok"), key)!);
        string root = Path.Combine(AppState.PersistentDataPath, "res");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, AssetConst.APP_STRING_KEY + ".txt"), raw);
        BuiltInResources.Root = root;
        try
        {
            Assert.Equal("你好", Engine.GetTextTableByIndex(7));
            Assert.Equal("ok", Engine.GetTextTableByIndex(8));
            Assert.True(Engine.TextTableInit);
            File.Delete(Path.Combine(root, AssetConst.APP_STRING_KEY + ".txt"));
            BuiltInResources.Refresh();
            Assert.Equal("你好", Engine.GetTextTableByIndex(7)); // decoded once, kept
            Assert.Equal("", Engine.GetTextTableByIndex(9));
            Assert.Equal(1, _scope.Count("the text table has no entry 9"));
        }
        finally { BuiltInResources.Root = AppState.ResourcesPath; }
    }
}
