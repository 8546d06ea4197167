using System.Collections;
using Runtime;

namespace Runtime.Tests.Objects;

public class RoutineTests
{
    private sealed class Host : Component { }

    private readonly World _world;
    private readonly Host _host;
    private readonly List<long> _marks = new();

    public RoutineTests()
    {
        _world = World.StartFresh(new FixedStepClock(0.1));
        _host = new SceneObject("host").AddComponent<Host>();
    }

    private IEnumerator Yielding(object? wait)
    {
        _marks.Add(Time.FrameCount);
        yield return wait;
        _marks.Add(Time.FrameCount);
    }

    public static TheoryData<string, object?, long> Waits => new()
    {
        { "null", null, 2 },
        { "one frame", new WaitFrames(1), 2 },
        { "three frames", new WaitFrames(3), 4 },
        { "zero seconds", new WaitSeconds(0), 2 },
        { "0.3 s at 0.1 s a frame", new WaitSeconds(0.3f), 4 },
        { "0.3 real s", new WaitRealSeconds(0.3f), 4 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitResumesInTheExpectedFrame(string what, object? wait, long resumeFrame)
    {
        _world.Step(); // frame 1
        _host.StartRoutine(Yielding(wait));
        Assert.Equal(new long[] { 1 }, _marks);
        _world.Run(5);
        Assert.True(_marks.Count == 2, what);
        Assert.Equal(resumeFrame, _marks[1]);
    }

    private sealed class Updater : Component
    {
        public Action? Update;
        protected internal override void OnUpdate() => Update?.Invoke();
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterTheGuiPassOnceAFrame()
    {
        var order = new List<string>();
        _world.AddHook(FrameStage.DevGui, () => order.Add("gui" + Time.FrameCount));
        _world.AddHook(FrameStage.EndOfFrame, () => order.Add("end" + Time.FrameCount));
        IEnumerator Body()
        {
            for (int i = 0; i < 2; i++)
            {
                yield return WaitEndOfFrame.Instance;
                order.Add("resumed" + Time.FrameCount);
            }
        }
        var u = new SceneObject("u").AddComponent<Updater>();
        u.Update = () => { if (Time.FrameCount == 1) _host.StartRoutine(Body()); };
        _world.Run(2);
        Assert.Equal(new[] { "gui1", "resumed1", "end1", "gui2", "resumed2", "end2" }, order);
    }

    [Fact]
    public void ScaledWaitStretchesWithTheTimeScale()
    {
        _world.Step();
        Time.TimeScale = 0.5f;
        _host.StartRoutine(Yielding(new WaitSeconds(0.1f)));
        _world.Run(3);
        Assert.Equal(new long[] { 1, 3 }, _marks);
    }

    [Fact]
    public void LoadOperationAndOtherRoutinesAreWaitedFor()
    {
        var op = new LoadOperation();
        _world.Step();
        var first = _host.StartRoutine(Yielding(op));
        var second = _host.StartRoutine(WaitFor(first));
        _world.Run(3);
        Assert.Single(_marks);
        op.Complete();
        _world.Step(); // frame 5: the first resumes and ends; the second, later in the list, sees that at once
        Assert.Equal(new long[] { 1, 5, 5 }, _marks);
        Assert.False(second.IsRunning);

        IEnumerator WaitFor(Routine r)
        {
            yield return r;
            _marks.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void NestedIteratorRunsInPlace()
    {
        IEnumerator Inner() { _marks.Add(Time.FrameCount); yield return null; _marks.Add(Time.FrameCount); }
        IEnumerator Outer() { yield return Inner(); _marks.Add(-Time.FrameCount); }
        _world.Step();
        _host.StartRoutine(Outer());
        _world.Run(3);
        Assert.Equal(new long[] { 1, 2, -2 }, _marks);
    }

    [Fact]
    public void RoutinesStopWhenStoppedDisabledOrDestroyed()
    {
        IEnumerator Forever() { while (true) { _marks.Add(Time.FrameCount); yield return null; } }
        var stopped = _host.StartRoutine(Forever());
        _world.Step();
        _host.StopRoutine(stopped);
        Assert.False(stopped.IsRunning);

        var r = _host.StartRoutine(Forever());
        _host.Enabled = false;
        Assert.False(r.IsRunning);
        _host.Enabled = true;

        r = _host.StartRoutine(Forever());
        _host.Owner.SetActive(false);
        Assert.False(r.IsRunning);
        _host.Owner.SetActive(true);

        r = _host.StartRoutine(Forever());
        EngineObject.DestroyNow(_host.Owner);
        Assert.False(r.IsRunning);
        int n = _marks.Count;
        _world.Run(2);
        Assert.Equal(n, _marks.Count);
    }

    [Fact]
    public void RoutineOnDisabledComponentDoesNotStart()
    {
        _host.Enabled = false;
        var r = _host.StartRoutine(Yielding(null));
        Assert.False(r.IsRunning);
        Assert.Empty(_marks);
    }

    [Fact]
    public void AFailingRoutineEndsAndOthersGoOn()
    {
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("routine boom"); }
        var bad = _host.StartRoutine(Failing());
        var good = _host.StartRoutine(Yielding(new WaitFrames(2)));
        _world.Run(3);
        Assert.False(bad.IsRunning);
        Assert.False(good.IsRunning);
        Assert.Equal(2, _marks.Count);
    }

    [Fact]
    public void InvokeRunsAfterScaledSecondsAndRepeatsUntilStopped()
    {
        var calls = new List<long>();
        _host.Invoke(() => calls.Add(-Time.FrameCount), 0.2f);
        var rep = _host.InvokeRepeating(() => calls.Add(Time.FrameCount), 0.1f, 0.3f);
        _world.Run(7);
        _host.StopRoutine(rep);
        _world.Run(5);
        Assert.Equal(new long[] { 1, -2, 4, 7 }, calls.Where(c => c != 0));
    }

    [Fact]
    public void CancelInvokeDropsPendingCallsAndLeavesOtherRoutinesRunning()
    {
        var calls = new List<string>();
        _host.Invoke(() => calls.Add("once"), 0.2f);
        _host.InvokeRepeating(() => calls.Add("repeat"), 0.1f, 0.1f);
        var other = _host.StartRoutine(Yielding(new WaitFrames(3)));
        Assert.True(_host.IsInvoking);
        _host.CancelInvoke();
        Assert.False(_host.IsInvoking);
        _world.Run(5);
        Assert.Empty(calls);
        Assert.False(other.IsRunning);
        Assert.Equal(2, _marks.Count);

        // A new call after a cancel runs as usual.
        _host.Invoke(() => calls.Add("again"), 0.1f);
        _world.Run(2);
        Assert.Equal(new[] { "again" }, calls);
        Assert.False(_host.IsInvoking);
    }

    private IEnumerator DrawAtEndOfFrame(Material material)
    {
        yield return WaitEndOfFrame.Instance;
        ImmediateMode.DrawViewportQuad(material);
    }

    [Fact]
    public void EndOfFrameRoutinesDrawOverEveryCameraOnlyInTheirFrame()
    {
        var back = new RecordingBackEnd();
        _world.DrawBackEnd = back;
        new SceneObject("cam").AddComponent<Camera>();
        _host.StartRoutine(DrawAtEndOfFrame(new Material(Shader.Find("Plane/No zTest"), "fade")));
        _world.Step();
        Assert.StartsWith("camera cam", back.Last[0]);
        Assert.Equal("end item immediate queue 2000 texture none vertices 4", back.Last[^1]);
        Assert.Equal(1, _world.EndOfFrameItems.Count);
        _world.Step();
        Assert.DoesNotContain(back.Last, l => l.StartsWith("end "));
        // Outside the end-of-frame pass nothing is collected.
        ImmediateMode.DrawViewportQuad(new Material(Shader.Find("Plane/No zTest")));
        Assert.Equal(0, _world.EndOfFrameItems.Count);
    }

    [Fact]
    public void TimeTracksScaledAndRealDelta()
    {
        Time.TimeScale = 2f;
        _world.Run(3);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.2f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.6f, Time.SinceStart, 4);
        Assert.Equal(0.3f, Time.RealSinceStart, 4);
    }
}
