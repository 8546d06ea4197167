using System.Collections;
using Runtime;

namespace Runtime.Tests.Objects;

public class FrameOrderTests
{
    /// <summary>Writes every lifecycle step it sees into a shared journal, as "name:step".</summary>
    private sealed class Recorder : Component
    {
        public static readonly List<string> Journal = new();
        public bool RoutineOnStart;

        private void Note(string step) => Journal.Add($"{Name}:{step}");
        protected internal override void OnWake() => Note("wake");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void OnStart()
        {
            Note("start");
            if (RoutineOnStart) StartRoutine(Body());
        }
        protected internal override void OnUpdate() => Note("update");
        protected internal override void OnLateUpdate() => Note("late");
        protected internal override void OnDevGui() => Note("gui");
        protected internal override void OnDisable() => Note("disable");
        protected internal override void OnDestroy() => Note("destroy");
        protected internal override void OnApplicationPause(bool p) => Note("pause=" + p);
        protected internal override void OnApplicationQuit() => Note("quit");

        private IEnumerator Body()
        {
            Note("routine-begin");
            yield return null;
            Note("routine-resumed");
        }
    }

    public FrameOrderTests()
    {
        World.StartFresh();
        Recorder.Journal.Clear();
    }

    [Fact]
    public void OneObjectGoesThroughTheStepsInFrameOrder()
    {
        var world = World.Current;
        world.AddHook(FrameStage.AfterDraw, () => Recorder.Journal.Add("draw"));
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.RoutineOnStart = true;
        Assert.Equal(new[] { "a:wake", "a:enable" }, Recorder.Journal); // inside the add call

        world.Step();
        EngineObject.Destroy(o);
        world.Step();
        Assert.Equal(new[]
        {
            "a:wake", "a:enable",
            "a:start", "a:routine-begin", "a:update", "a:late", "draw", "a:gui",
            "a:update", "a:routine-resumed", "a:late", "draw", "a:gui", "a:disable", "a:destroy",
        }, Recorder.Journal);
        Assert.False(Alive.Is(o));
        Assert.False(Alive.Is(r));
    }

    [Fact]
    public void UpdatesRunInCreationOrderAndNewComponentsWaitForTheirStart()
    {
        var world = World.Current;
        var b = new SceneObject("b");
        var a = new SceneObject("a");
        b.AddComponent<Recorder>();
        a.AddComponent<Recorder>();
        world.Step();
        Recorder.Journal.Clear();
        var c = new SceneObject("c");
        c.AddComponent<Recorder>();
        world.Step();
        Assert.Equal(new[] { "c:wake", "c:enable", "c:start", "b:update", "a:update", "c:update" },
            Recorder.Journal.Where(s => !s.EndsWith(":late") && !s.EndsWith(":gui")));
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivatedAndStartsOnlyOnceEnabled()
    {
        var world = World.Current;
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.SetParent(parent);
        var r = child.AddComponent<Recorder>();
        r.Enabled = false;
        world.Step();
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:wake" }, Recorder.Journal);
        world.Step();
        Assert.Equal(new[] { "c:wake" }, Recorder.Journal);

        r.Enabled = true;
        world.Step();
        r.Enabled = false;
        r.Enabled = true;
        world.Step();
        Assert.Equal(new[] { "c:wake", "c:enable", "c:start", "c:update", "c:late", "c:gui", "c:disable", "c:enable", "c:update", "c:late", "c:gui" },
            Recorder.Journal);
    }

    [Fact]
    public void DestroyNowRunsCallbacksInsideTheCallAndSkipsDestroyForNeverWoken()
    {
        var live = new SceneObject("live");
        var sleeping = new SceneObject("sleeping");
        sleeping.SetActive(false);
        sleeping.AddComponent<Recorder>();
        live.AddComponent<Recorder>();
        var child = new SceneObject("kid");
        child.SetParent(live);
        child.AddComponent<Recorder>();
        Recorder.Journal.Clear();

        EngineObject.DestroyNow(live);
        EngineObject.DestroyNow(sleeping);
        Assert.Equal(new[] { "live:disable", "kid:disable", "live:destroy", "kid:destroy" }, Recorder.Journal);
        Assert.False(Alive.Is(child));
        Assert.DoesNotContain(World.Current.Roots, r => r.Name == "live");
    }

    [Fact]
    public void DestroyedComponentLeavesItsObjectAndEndOfFrameDestroyWaitsForTheFrameEnd()
    {
        var world = World.Current;
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        world.Step();
        EngineObject.Destroy(r);
        Assert.True(Alive.Is(r)); // until the end of the frame
        Assert.Same(r, o.GetComponent<Recorder>());
        world.Step();
        Assert.False(Alive.Is(r));
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(Alive.Is(o));
        Assert.False(Alive.Is(null));
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        var world = World.StartFresh(new FixedStepClock(0.1));
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.3f);
        world.Run(2);
        Assert.True(Alive.Is(o));
        world.Run(1);
        Assert.False(Alive.Is(o));
    }

    [Fact]
    public void ApplicationEventsReachEveryLiveComponent()
    {
        var world = World.Current;
        new SceneObject("a").AddComponent<Recorder>();
        var off = new SceneObject("b");
        off.AddComponent<Recorder>().Enabled = false;
        Recorder.Journal.Clear();
        world.SendPause(true);
        world.SendQuit();
        world.SendQuit();
        Assert.Equal(new[] { "a:pause=True", "b:pause=True", "a:quit", "b:quit" }, Recorder.Journal);
        Assert.True(world.IsQuitting);
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void OnUpdate() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheFrameGoesOn()
    {
        var world = World.Current;
        var lines = new List<(string, LogKind)>();
        EngineLog.MessageHandler h = (t, _, k) => lines.Add((t, k));
        EngineLog.MessageReceived += h;
        try
        {
            var t = new SceneObject("t").AddComponent<Thrower>();
            new SceneObject("a").AddComponent<Recorder>();
            world.Run(2);
            Assert.Equal(2, t.Updates);
            Assert.Equal(2, Recorder.Journal.Count(s => s == "a:update"));
            Assert.Contains(lines, l => l.Item2 == LogKind.Exception && l.Item1.Contains("boom"));
        }
        finally { EngineLog.MessageReceived -= h; }
    }

    [Fact]
    public void HooksAddedOrRemovedWhileTheirStageRunsChangeFromTheNextFrame()
    {
        var world = World.Current;
        var order = new List<string>();
        Action late = () => order.Add("late" + Time.FrameCount);
        Action? second = null;
        Action first = () =>
        {
            order.Add("first" + Time.FrameCount);
            if (second != null) { world.RemoveHook(FrameStage.Events, second); second = null; world.AddHook(FrameStage.Events, late); }
        };
        second = () => order.Add("second" + Time.FrameCount);
        world.AddHook(FrameStage.Events, first);
        world.AddHook(FrameStage.Events, second);
        long f = Time.FrameCount + 1;
        world.Step();
        world.Step();
        world.RemoveHook(FrameStage.Events, first);
        world.RemoveHook(FrameStage.Events, first); // not there any more: nothing
        world.Step();
        Assert.Equal(new[] { $"first{f}", $"second{f}", $"first{f + 1}", $"late{f + 1}", $"late{f + 2}" }, order);
        world.RemoveHook(FrameStage.Events, late);
    }

    [Fact]
    public void MainThreadWorkAndOtherThreadLogLinesArriveAtTheStartOfTheFrame()
    {
        var world = World.Current;
        var order = new List<string>();
        EngineLog.MessageHandler h = (t, _, _) => order.Add("log:" + t);
        EngineLog.MessageReceived += h;
        try
        {
            world.AddHook(FrameStage.Events, () => order.Add("events"));
            var thread = new Thread(() =>
            {
                MainThread.Post(() => order.Add("posted"));
                EngineLog.Info("from worker");
            });
            thread.Start();
            thread.Join();
            Assert.Empty(order);
            world.Step();
            Assert.Equal(new[] { "posted", "log:from worker", "events" }, order);
        }
        finally { EngineLog.MessageReceived -= h; }
    }
}
