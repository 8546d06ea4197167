using System.Numerics;
using Core;
using Core.Utilities;
using Runtime;

namespace Framework.Tests.resources;

/// <summary>Instances, their pools and tracking, plain clones and the full reset.</summary>
public sealed class ResourcerInstanceTests : IDisposable
{
    private readonly StoreScope _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void PooledInstanceComesBackReactivatedAndUnpooledRecycleReleasesTheTemplate()
    {
        var go = Resourcer.Get("GUI", "Panel")!;
        Assert.Equal("Panel", go.Name);
        Assert.NotNull(go.FindChild("Child"));
        Assert.Equal(1, StoreScope.Count("gui/panel"));

        Resourcer.Recycle(go);
        var holder = Resourcer._gameObjectPool!;
        Assert.Equal("_gameObjectPool", holder.Name);
        Assert.False(holder.ActiveSelf);
        Assert.True(holder.IsKeptAcrossLoads);
        Assert.Equal(-10000f, holder.Position.Y);
        Assert.Same(holder, go.Parent);
        Assert.False(go.ActiveInHierarchy);
        Assert.Equal(1, StoreScope.Count("gui/panel")); // an idle instance keeps its reference

        var again = Resourcer.Get("GUI", "Panel", new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Same(go, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Null(again.Parent);
        Assert.Equal(new Vector3(1, 2, 3), again.Position);
        Assert.Equal(1, StoreScope.Count("gui/panel"));

        Resourcer.Recycle(again, false);
        Assert.False(StoreScope.Recorded("gui/panel"));
        Assert.False(Resourcer._assets.ContainsKey(again));
        _s.Frame();
        Assert.False(again.IsAlive);
    }

    [Fact]
    public void EveryLiveInstanceHoldsOneReferenceAndRecycleWithoutDestroyLeavesItAliveUntracked()
    {
        var a = Resourcer.Get("GUI", "Panel")!;
        var b = Resourcer.Get("GUI", "Panel")!;
        Assert.NotSame(a, b);
        Assert.Equal(2, StoreScope.Count("gui/panel"));

        Resourcer.Recycle(a, false, false);
        Assert.Equal(1, StoreScope.Count("gui/panel"));
        _s.Frame();
        Assert.True(a.IsAlive);
        Assert.False(Resourcer._assets.ContainsKey(a));

        Resourcer.Recycle(a); // untracked: destroyed, not pooled
        _s.Frame();
        Assert.False(a.IsAlive);
        Assert.Equal(-1, Resourcer.GetCacheIndex("gui/panel"));
    }

    [Fact]
    public void InstanceDestroyedWhilePooledIsDroppedAndItsReferenceGivenBack()
    {
        var a = Resourcer.Get("GUI", "Panel")!;
        Resourcer.Recycle(a);
        EngineObject.DestroyNow(a); // other code destroys the idle instance

        var b = Resourcer.Get("GUI", "Panel")!;
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive);
        Assert.False(Resourcer._assets.ContainsKey(a));
        Assert.Equal(1, StoreScope.Count("gui/panel"));
    }

    [Fact]
    public void RecyclingTwiceWithPoolingDoesNotHandTheInstanceOutTwice()
    {
        var a = Resourcer.Get("GUI", "Panel")!;
        Resourcer.Recycle(a);
        Resourcer.Recycle(a);
        Assert.Same(a, Resourcer.Get("GUI", "Panel"));
        Assert.NotSame(a, Resourcer.Get("GUI", "Panel"));
    }

    [Fact]
    public void PoolKeysAreLowerCasedAndAPureGetStaysUnderTheHolder()
    {
        var a = Resourcer.Get("GUI", "Panel")!;
        Resourcer.Recycle(a);
        Assert.Equal(new[] { "gui/panel" }, Resourcer._poolerKey);
        var pure = Resourcer.GetPure("gui", "PANEL");
        Assert.Same(a, pure);
        Assert.Same(Resourcer._gameObjectPool, pure!.Parent);
    }

    [Fact]
    public void ANewKeyAtTheLimitClearsTheOldestUnlessItIsStillQueued()
    {
        Resourcer.maxNum = 1;
        var panel = Resourcer.Get("GUI", "Panel")!;
        var spark = Resourcer.Get("Effect", "Spark")!;
        Resourcer.Recycle(panel);
        Resourcer.Recycle(spark); // clears "gui/panel": its idle instance goes and its reference is released
        Assert.Equal(new[] { "effect/spark" }, Resourcer._poolerKey);
        Assert.False(StoreScope.Recorded("gui/panel"));
        _s.Frame();
        Assert.False(panel.IsAlive);

        Resourcer.GetAsync("Effect", "Spark", null); // answered from the pool at once: nothing queued
        Resourcer.GetPrefabAsync("Effect", "Spark", null);
        var again = Resourcer.Get("GUI", "Panel")!;
        Resourcer.Recycle(again); // the oldest key is queued: smart clearing keeps it
        Assert.Equal(new[] { "effect/spark", "gui/panel" }, Resourcer._poolerKey);
    }

    [Fact]
    public void IdleKeysAreClearedByTheIdleCheck()
    {
        Resourcer.clearCacheTime = 0.25f;
        Resourcer.checkCacheFrame = 1;
        var a = Resourcer.Get("GUI", "Panel")!;
        Resourcer.Recycle(a);
        for (int i = 0; i < 5; i++) _s.Frame(); // 0.1 s of real time a frame
        Assert.Empty(Resourcer._poolerKey);
        Assert.False(a.IsAlive);
        Assert.False(StoreScope.Recorded("gui/panel"));
    }

    [Fact]
    public void ClearCacheAllRunsScheduledRecyclesThenClearsEveryKey()
    {
        var a = Resourcer.Get("GUI", "Panel")!;
        var b = Resourcer.Get("Effect", "Spark")!;
        Resourcer.Recycle(a);
        Resourcer.RecycleDelay(b, 10f);
        Resourcer.ClearCacheAll();
        Assert.Empty(Resourcer._poolerKey);
        Assert.False(StoreScope.Recorded("gui/panel"));
        Assert.False(StoreScope.Recorded("effect/spark"));
        _s.Frame();
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void DelayedRecycleRunsOnceItsTimeIsUpAndASecondScheduleIsIgnored()
    {
        var a = Resourcer.Get("GUI", "Panel")!;
        Resourcer.RecycleDelay(a, 0.5f);
        Resourcer.RecycleDelay(a, 0.1f); // ignored
        int recycledAt = 0;
        for (int step = 1; step <= 20 && recycledAt == 0; step++)
        {
            Resourcer.timerHandler(1f / 30);
            if (a.Parent == Resourcer._gameObjectPool && a.Parent != null) recycledAt = step;
        }
        Assert.InRange(recycledAt, 15, 16);

        var b = Resourcer.Get("Effect", "Spark")!;
        Resourcer.RecycleDelay(b, 0.2f);
        EngineObject.DestroyNow(b); // destroyed meanwhile: dropped from the schedule
        Resourcer.timerHandler(1f);
        Assert.Equal(-1, Resourcer.GetCacheIndex("effect/spark"));
    }

    [Fact]
    public void ClonesAreNamedWithoutCloneAndNeverTrackedOrPooled()
    {
        var template = Resourcer.GetPrefab("GUI", "Panel")!;
        var parent = new SceneObject("Parent");
        var c = Resourcer.Clone(template, parent, new Vector3(1, 0, 0), Quaternion.Identity, new Vector3(2, 2, 2))!;
        Assert.Equal("Panel", c.Name);
        Assert.Same(parent, c.Parent);
        Assert.Equal(new Vector3(2, 2, 2), c.LocalScale);
        Assert.False(Resourcer._assets.ContainsKey(c));
        var copyOfLive = Resourcer.Clone(c)!;
        Assert.Equal("Panel", copyOfLive.Name);
        Assert.Null(copyOfLive.Parent);
        Assert.Null(Resourcer.Clone(null));

        Resourcer.Recycle(c); // untracked: destroyed
        _s.Frame();
        Assert.False(c.IsAlive);
        Assert.Empty(Resourcer._poolerKey);
    }

    [Fact]
    public void MissingTemplateAnswersNullOrAnEmptyStandInWhileTheSplitContentIsAbsent()
    {
        var parent = new SceneObject("Parent");
        Assert.Null(Resourcer.Get("GUI", "Missing", parent));

        UpdateSeams.AppSplitLoaded = () => false;
        VersionMgr.instance.AddDownLoadFile("gui/missing.pkb");
        var stand = Resourcer.Get("GUI", "Missing", parent)!;
        Assert.Equal("Missing", stand.Name);
        Assert.Same(parent, stand.Parent);
        Assert.Contains(_s.Core.Texts, t => t.Contains("GUI/Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void FullResetDestroysTheHolderAndForgetsEverythingEvenBeforeAnyPooling()
    {
        Resourcer.Clear(); // nothing pooled yet
        var a = Resourcer.Get("GUI", "Panel")!;
        Resourcer.Recycle(a);
        Resourcer.GetPrefabAsync("Effect", "Spark", null);
        Resourcer.Clear();
        Assert.False(a.IsAlive);
        Assert.Null(Resourcer._gameObjectPool);
        Assert.Empty(Resourcer._poolerKey);
        Assert.Empty(Resourcer._queueLoadPaths);
        Assert.Empty(Resourcer._assets);
        Assert.Null(Resourcer.luaBytes);
    }

    private void CacheBundle(string assetPath, string builtInFile)
    {
        string file = Path.Combine(AssetConst.localCacheURI, assetPath + ".pkb");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var entry = new KeyValuePair<string, byte[]>(Path.GetFileName(builtInFile), File.ReadAllBytes(Path.Combine(_s.BuiltIn, builtInFile)));
        File.WriteAllBytes(file, PackageWriter.Write(new[] { entry }, entry.Key));
    }

    [Fact]
    public void UiInstancesKeepTheirBundleDataOnBothPathsAndOthersReleaseIt()
    {
        CacheBundle("gui/panel", "GUI/Panel.template");
        CacheBundle("effect/spark", "Effect/Spark.template");
        AssetMgr.useUpdate = true;

        Assert.NotNull(Resourcer.Get("gui", "Panel"));
        Assert.NotNull(Resourcer.Get("Effect", "Spark"));
        Assert.False(AssetMgr.instance.GetAssetsAB("gui/panel")!.IsDataReleased);
        Assert.True(AssetMgr.instance.GetAssetsAB("effect/spark")!.IsDataReleased);

        Resourcer.ClearCacheAll();
        AssetMgr.instance.UnloadAll();
        var made = new List<SceneObject?>();
        Resourcer.GetAsync("GUI", "Panel", made.Add);
        Resourcer.GetAsync("Effect", "Spark", made.Add);
        ((FixedStepClock)_s.Core.World.Time.Clock).Step = 1.0 / 60;
        // The bundle files are read on the thread pool: frames run until both instances are made.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (made.Count < 2 && DateTime.UtcNow < until)
        {
            _s.Frame();
            Thread.Sleep(2);
        }
        Assert.Equal(2, made.Count);
        Assert.All(made, Assert.NotNull);
        Assert.False(AssetMgr.instance.GetAssetsAB("gui/panel")!.IsDataReleased);
        Assert.True(AssetMgr.instance.GetAssetsAB("effect/spark")!.IsDataReleased);
    }

    [Fact]
    public void AKeyKeptBySmartClearingStaysPooledAfterClearingAll()
    {
        var a = Resourcer.Get("GUI", "Panel")!;
        Resourcer.Recycle(a);
        Resourcer.GetPrefabAsync("gui", "PANEL", null); // still queued: compared without regard to case
        Resourcer.ClearCacheAll();
        Assert.Equal(new[] { "gui/panel" }, Resourcer._poolerKey);
        Assert.Same(a, Resourcer.GetForPool("GUI/Panel"));
        Assert.Equal(1, StoreScope.Count("gui/panel"));
    }
}
