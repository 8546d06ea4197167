using Common.Utils;
using Runtime;
using TickTimer = Common.Utils.Timer;

namespace Framework.Tests.core;

public sealed class TickManagerTests : IDisposable
{
    private readonly TickManager _mgr = TickManager.GetIns();

    public TickManagerTests() => _mgr.RemoveAll();

    public void Dispose() => _mgr.RemoveAll();

    private sealed class CountingTick : Tick
    {
        public int Calls;
        public float LastDelay;
        public Action? OnUpdate;

        public override void Update(float delay)
        {
            Calls++;
            LastDelay = delay;
            OnUpdate?.Invoke();
        }
    }

    [Fact]
    public void SharedInstanceAndEmptyPump()
    {
        Assert.Same(TickManager.GetIns(), TickManager.ins);
        _mgr.Update(0.016f);
        Assert.Equal(0, _mgr.Count);
    }

    [Fact]
    public void TickRegistersItselfAndGetsFrameTime()
    {
        var t = new CountingTick();
        Assert.True(t.isValid);
        Assert.True(_mgr.IsRegister(t));
        _mgr.Update(0.25f);
        Assert.Equal(1, t.Calls);
        Assert.Equal(0.25f, t.LastDelay);
    }

    [Fact]
    public void NullIsIgnored()
    {
        _mgr.Register(null);
        _mgr.UnRegister(null);
        Assert.False(_mgr.IsRegister(null));
        Assert.Equal(0, _mgr.Count);
    }

    [Fact]
    public void PausedTickIsSkippedAndKeepsItsPlace()
    {
        var t = new CountingTick { isPause = true };
        _mgr.Update(0.1f);
        Assert.Equal(0, t.Calls);
        Assert.True(_mgr.IsRegister(t));
        t.isPause = false;
        _mgr.Update(0.1f);
        Assert.Equal(1, t.Calls);
    }

    [Fact]
    public void RegisteredTwiceRunsTwiceAndOneUnregisterDropsBoth()
    {
        var t = new CountingTick();
        t.Register();
        _mgr.Update(0.1f);
        Assert.Equal(2, t.Calls);
        _mgr.UnRegister(t);
        Assert.False(t.isValid);
        Assert.True(_mgr.IsRegister(t)); // lazy: still listed until the next pump
        _mgr.Update(0.1f);
        Assert.Equal(2, t.Calls);
        Assert.False(_mgr.IsRegister(t));
        Assert.Equal(0, _mgr.Count);
    }

    [Fact]
    public void RevalidatedBeforeThePumpStaysScheduled()
    {
        var t = new CountingTick();
        _mgr.UnRegister(t);
        t.isValid = true;
        _mgr.Update(0.1f);
        Assert.Equal(1, t.Calls);
    }

    [Fact]
    public void TickMadeDuringPumpFirstRunsNextFrame()
    {
        CountingTick? child = null;
        var parent = new CountingTick();
        parent.OnUpdate = () => child ??= new CountingTick();
        _mgr.Update(0.1f);
        Assert.NotNull(child);
        Assert.Equal(0, child!.Calls);
        _mgr.Update(0.1f);
        Assert.Equal(1, child.Calls);
    }

    [Fact]
    public void PumpWalksLastRegisteredFirst()
    {
        var order = new List<int>();
        var a = new CountingTick { OnUpdate = () => order.Add(1) };
        var b = new CountingTick { OnUpdate = () => order.Add(2) };
        var c = new CountingTick { OnUpdate = () => order.Add(3) };
        _mgr.Update(0.1f);
        Assert.Equal(new[] { 3, 2, 1 }, order);
        GC.KeepAlive(new object[] { a, b, c });
    }

    [Fact]
    public void ThrowingTickIsLoggedAndTheOthersStillRun()
    {
        var lines = new List<(string, LogKind)>();
        EngineLog.MessageHandler hook = (text, _, kind) => lines.Add((text, kind));
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += hook;
        try
        {
            var before = new CountingTick();
            var bad = new CountingTick { OnUpdate = () => throw new InvalidOperationException("boom") };
            var after = new CountingTick();
            _mgr.Update(0.1f);
            _mgr.Update(0.1f);
            Assert.Equal(2, before.Calls);
            Assert.Equal(2, after.Calls);
            Assert.Equal(2, bad.Calls); // still scheduled
            Assert.Equal(2, lines.Count(l => l.Item2 == LogKind.Error && l.Item1.Contains("boom")));
        }
        finally
        {
            EngineLog.MessageReceived -= hook;
        }
    }

    public static TheoryData<float, float[], int[]> TimerCases => new()
    {
        // delay, frame times, expected 1-based frames on which the handler fires
        { 1.0f, new[] { 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f }, new[] { 4, 7 } },
        { 0.5f, new[] { 0.25f, 0.25f, 0.25f }, new[] { 3 } }, // exactly equal (0.5) does not fire
        { 0f, new[] { 0f, 0.1f, 0.1f, 0.1f }, new[] { 2, 3, 4 } },
        { 0.1f, new[] { 1.0f, 0.0f, 0.0f }, new[] { 1, 2, 3 } }, // far ahead: once a frame, catching up
    };

    [Theory]
    [MemberData(nameof(TimerCases))]
    public void TimerFiresAtMostOnceAFrame(float delay, float[] frames, int[] expectedFrames)
    {
        var fired = new List<int>();
        var handed = new List<float>();
        int frame = 0;
        var timer = new TickTimer(delay, 0);
        timer.timerHandler = d => { fired.Add(frame); handed.Add(d); };
        foreach (float dt in frames)
        {
            frame++;
            _mgr.Update(dt);
        }
        Assert.Equal(expectedFrames, fired);
        // The handler gets the frame time, not the timer's delay.
        for (int i = 0; i < fired.Count; i++) Assert.Equal(frames[fired[i] - 1], handed[i]);
    }

    [Fact]
    public void TimerEndsAfterItsRepeatCountThenCompletes()
    {
        int fires = 0, completes = 0, firesAtComplete = -1;
        var timer = new TickTimer(0f, 3);
        timer.timerHandler = _ => fires++;
        timer.completeHandler = () => { completes++; firesAtComplete = fires; };
        for (int i = 0; i < 3; i++) _mgr.Update(0.1f);
        Assert.Equal(3, fires);
        Assert.Equal(1, completes);
        Assert.Equal(3, firesAtComplete);
        Assert.False(timer.isValid);
        Assert.True(_mgr.IsRegister(timer));
        _mgr.Update(0.1f);
        Assert.False(_mgr.IsRegister(timer));
        Assert.Equal(3, fires);
        Assert.Equal(1, completes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void TimerWithoutPositiveRepeatRunsForever(int repeat)
    {
        int fires = 0, completes = 0;
        var timer = new TickTimer(0f, repeat) { timerHandler = _ => fires++, completeHandler = () => completes++ };
        for (int i = 0; i < 50; i++) _mgr.Update(0.1f);
        Assert.Equal(50, fires);
        Assert.Equal(0, completes);
        Assert.True(timer.isValid);
    }

    [Fact]
    public void PausedTimerDoesNotAccumulateAndResetTimeStartsOver()
    {
        int fires = 0;
        var timer = new TickTimer(1.0f, 0) { timerHandler = _ => fires++ };
        timer.isPause = true;
        for (int i = 0; i < 10; i++) _mgr.Update(0.3f);
        timer.Update(5f); // paused even when stepped directly
        Assert.Equal(0, fires);
        timer.isPause = false;
        _mgr.Update(0.6f);
        timer.resetTime();
        _mgr.Update(0.6f);
        Assert.Equal(0, fires);
        _mgr.Update(0.6f);
        Assert.Equal(1, fires);
    }
}
