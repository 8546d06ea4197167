using Runtime;

namespace Runtime.Tests.Templates;

public class SceneTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<string> _loaded = new();

    private sealed class Listener : Component
    {
        public readonly List<string> Scenes = new();
        protected internal override void OnSceneLoaded(string sceneName) => Scenes.Add(sceneName);
    }

    public SceneTests()
    {
        World.StartFresh();
        BuiltInResources.Root = _dir.Path;
        Scenes.SceneLoaded += _loaded.Add;
        Holder.Woken.Clear();
    }

    public void Dispose()
    {
        Scenes.SceneLoaded -= _loaded.Add;
        Scenes.Unregister("code");
        BuiltInResources.Root = AppState.ResourcesPath;
        _dir.Dispose();
    }

    [Fact]
    public void LoadReplacesObjectsNotKeptAndTellsComponents()
    {
        var kept = new SceneObject("kept");
        var listener = kept.AddComponent<Listener>();
        kept.KeepAcrossLoads();
        var old = new SceneObject("old");
        Scenes.Register("code", w => new SceneObject("fresh", w));

        Assert.True(Scenes.Load("code"));
        Assert.False(Alive.Is(old));
        Assert.True(Alive.Is(kept));
        Assert.NotNull(World.Current.Find("fresh"));
        Assert.Equal("code", World.Current.SceneName);
        Assert.Equal(new[] { "code" }, listener.Scenes);
        Assert.Equal(new[] { "code" }, _loaded);
    }

    [Fact]
    public void UnknownSceneChangesNothing()
    {
        var o = new SceneObject("o");
        Assert.False(Scenes.Load("missing"));
        Assert.Null(Scenes.LoadAsync("missing"));
        Assert.False(Scenes.Load("../escape"));
        Assert.True(Alive.Is(o));
    }

    [Fact]
    public void JsonSceneLoadsAsynchronouslyWithProgressAndCrossRootReferences()
    {
        _dir.File("Scenes/Town.scene", """
        { "objects": [
            { "name": "A", "components": [ { "type": "Holder", "fields": { "Label": "a", "Partner": { "ref": "B" } } } ] },
            { "name": "B", "components": [ { "type": "Holder", "fields": { "Label": "b", "Partner": { "ref": "A" } } } ] } ] }
        """);
        BuiltInResources.Refresh();
        var old = new SceneObject("old");
        var op = Scenes.LoadAsync("Town")!;
        Assert.NotNull(op);
        Assert.Equal(0f, op.Progress);
        var world = World.Current;
        world.Step();
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.True(Alive.Is(old));
        world.Step();
        Assert.True(op.IsDone);
        Assert.False(Alive.Is(old));
        var a = world.Find("A")!.GetComponent<Holder>()!;
        Assert.Equal("b", a.Partner!.Label);
        // Both roots were in place before either woke.
        Assert.Equal(new[] { "A:b", "B:a" }, Holder.Woken);
        Assert.Equal(new[] { "Town" }, _loaded);
    }

    [Fact]
    public void ActivationCanBeHeldBack()
    {
        Scenes.Register("code", w => new SceneObject("fresh", w));
        var op = Scenes.LoadAsync("code")!;
        op.AllowActivation = false;
        World.Current.Run(4);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        op.AllowActivation = true;
        World.Current.Run(2);
        Assert.True(op.IsDone);
    }

    private void BigScene(string name, int children)
    {
        _dir.File($"Scenes/{name}.scene", "{\"objects\": [{\"name\": \"Scene\", \"children\": [" +
            string.Join(",", Enumerable.Range(0, children).Select(i => $"{{\"name\": \"P{i}\", \"components\": [{{\"type\": \"Holder\"}}]}}")) + "]}]}");
        BuiltInResources.Refresh();
    }

    [Fact]
    public void LargeScenesBuildUnderAPerFrameBudgetWithProgressRisingToNineTenths()
    {
        BigScene("Big", 99); // 100 objects
        int saved = Scenes.AsyncObjectsPerFrame;
        Scenes.AsyncObjectsPerFrame = 10;
        try
        {
            var old = new SceneObject("old");
            var op = Scenes.LoadAsync("Big")!;
            var progress = new List<float>();
            while (!op.IsDone && progress.Count < 50)
            {
                World.Current.Step();
                progress.Add(op.Progress);
                if (!op.IsDone) Assert.True(Alive.Is(old)); // the open scene stays until activation
            }
            Assert.True(op.IsDone);
            // Ten frames of ten objects, each raising the progress, then the activation frame.
            Assert.Equal(11, progress.Count);
            for (int i = 1; i < 10; i++) Assert.True(progress[i] > progress[i - 1]);
            Assert.Equal(0.9f, progress[9], 4);
            Assert.Equal(100, World.Current.Find("Scene")!.ChildCount + 1);
            Assert.Equal(99, Holder.Woken.Count); // every child carries one
        }
        finally { Scenes.AsyncObjectsPerFrame = saved; }
    }

    [Fact]
    public void ALaterLoadCancelsAnAsynchronousOneAndItsObjectsNeverWake()
    {
        BigScene("Big", 59);
        Scenes.Register("code", w => new SceneObject("fresh", w));
        int saved = Scenes.AsyncObjectsPerFrame;
        Scenes.AsyncObjectsPerFrame = 10;
        try
        {
            var op = Scenes.LoadAsync("Big")!;
            World.Current.Run(2);
            Assert.True(Scenes.Load("code"));
            World.Current.Run(10);
            Assert.True(op.IsDone);
            Assert.True(op.Cancelled);
            Assert.Equal("code", World.Current.SceneName);
            Assert.Null(World.Current.Find("Scene"));
            Assert.Empty(Holder.Woken);
        }
        finally { Scenes.AsyncObjectsPerFrame = saved; }
    }
}
