using Core;
using Core.Utilities;
using Runtime;

namespace Framework.Tests.resources;

/// <summary>Asynchronous requests: the load queue, paced instantiation, cancelling and pacing after slow frames.</summary>
public sealed class ResourcerQueueTests : IDisposable
{
    private readonly StoreScope _s = new();

    public ResourcerQueueTests() => ((FixedStepClock)_s.Core.World.Time.Clock).Step = 1.0 / 60;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void PooledInstanceIsAnsweredAtOnceWithoutARequestId()
    {
        var a = Resourcer.Get("GUI", "Panel")!;
        Resourcer.Recycle(a);
        int uidBefore = Resourcer._uid;
        SceneObject? got = null;
        var parent = new SceneObject("P");
        Assert.Equal(-1, Resourcer.GetAsync("GUI", "Panel", parent, go => got = go));
        Assert.Same(a, got);
        Assert.Same(parent, a.Parent);
        Assert.Equal(uidBefore, Resourcer._uid);
    }

    [Fact]
    public void TwoRequestsQueueTwoLoadsStartedInConsecutiveStepsAndInstancesComeAtLeastTwoStepsApart()
    {
        var made = new List<(SceneObject? Go, int Step)>();
        int step = 0;
        int id1 = Resourcer.GetAsync("GUI", "Panel", go => made.Add((go, step)));
        int id2 = Resourcer.GetAsync("GUI", "Panel", go => made.Add((go, step)));
        Assert.NotEqual(id1, id2);
        Assert.Equal(2, Resourcer._queueLoadPaths.Count);

        step = 1;
        _s.Frame();
        Assert.Single(Resourcer._queueLoadPaths);
        step = 2;
        _s.Frame();
        Assert.Empty(Resourcer._queueLoadPaths);
        for (step = 3; step < 12 && made.Count < 2; step++) _s.Frame();

        Assert.Equal(2, made.Count);
        Assert.All(made, m => Assert.Equal("Panel", m.Go!.Name));
        Assert.NotSame(made[0].Go, made[1].Go);
        Assert.True(made[1].Step - made[0].Step >= 2);
        Assert.Equal(2, StoreScope.Count("gui/panel"));
        Assert.All(made, m => Assert.True(Resourcer._assets.ContainsKey(m.Go!)));
    }

    [Fact]
    public void MissingTemplateCallsBackWithNull()
    {
        bool called = false;
        SceneObject? got = new SceneObject("x");
        Resourcer.GetAsync("GUI", "Missing", go => { called = true; got = go; });
        for (int i = 0; i < 6; i++) _s.Frame();
        Assert.True(called);
        Assert.Null(got);
    }

    [Fact]
    public void CancellingAQueuedRequestRemovesItsLoadSoItsCallbackNeverRuns()
    {
        bool called = false;
        int id = Resourcer.GetAsync("GUI", "Panel", _ => called = true);
        Resourcer.RemoveAsync(id);
        Assert.Empty(Resourcer._queueLoadPaths);
        for (int i = 0; i < 6; i++) _s.Frame();
        Assert.False(called);

        int id2 = Resourcer.GetAsync("GUI", "Panel", _ => called = true);
        for (int i = 0; i < 2; i++) _s.Frame(); // loaded and waiting for its paced instantiation
        Resourcer.RemoveAsync(id2);
        for (int i = 0; i < 6; i++) _s.Frame();
        Assert.False(called);
        Assert.Equal(0, Resourcer.PendingInstantiations);
    }

    [Fact]
    public void QueuedLoadsWaitWhileTheManagerHasTooManyInFlight()
    {
        Resourcer.loadingMax = 0;
        Resourcer.GetPrefabAsync("GUI", "Panel", null);
        for (int i = 0; i < 4; i++) _s.Frame();
        Assert.Single(Resourcer._queueLoadPaths);
        Resourcer.loadingMax = 3;
        _s.Frame();
        Assert.Empty(Resourcer._queueLoadPaths);
    }

    [Fact]
    public void ASlowFrameDoesNotStallTheLoadQueue()
    {
        var clock = (FixedStepClock)_s.Core.World.Time.Clock;
        Resourcer.GetPrefabAsync("GUI", "Panel", null);
        Resourcer.GetPrefabAsync("Effect", "Spark", null);
        Resourcer.loadFrameDelay = 3;
        clock.Step = 0.1; // slow: delayRate 4, the counter runs towards 12
        for (int i = 0; i < 5; i++) _s.Frame();
        Assert.Equal(2, Resourcer._queueLoadPaths.Count);
        Assert.Equal(4, Resourcer.delayRate);

        Resourcer.loadFrameDelay = 1;
        clock.Step = 1.0 / 60; // back to normal: the target drops below the counter
        _s.Frame();
        Assert.Single(Resourcer._queueLoadPaths);
        _s.Frame();
        Assert.Empty(Resourcer._queueLoadPaths);
    }

    [Fact]
    public void WithoutTheQueueTheLoadStartsAtOnce()
    {
        Resourcer.useQueueLoad = false;
        Template? got = null;
        Resourcer.GetPrefabAsync("GUI", "Panel", t => got = t);
        Assert.Empty(Resourcer._queueLoadPaths);
        _s.Frame();
        Assert.NotNull(got);
    }

    [Fact]
    public void RequestIdsWrapToOneAfterTheLargestInteger()
    {
        Resourcer._uid = int.MaxValue - 1;
        Assert.Equal(int.MaxValue, Resourcer.GetUID());
        Assert.Equal(1, Resourcer.GetUID());
    }

    [Fact]
    public void EffectRequestsRunTheCallerFirstThenTheEffectHandler()
    {
        var order = new List<string>();
        WorldSeams.AddEffectControl = go => order.Add("effect " + go.Name);
        Resourcer.GetEffectAsync("Effect", "Spark", null, go => order.Add("caller " + go!.Name));
        for (int i = 0; i < 6 && order.Count < 2; i++) _s.Frame();
        Assert.Equal(new[] { "caller Spark", "effect Spark" }, order);
    }
}
