using System.Globalization;
using Common.Scene;
using Framework.Tests.core;
using Core;
using Runtime;

namespace Framework.Tests.world;

/// <summary>Map switches with local assets over scenes built in code: progress reports, callbacks, batching, faults.</summary>
public sealed class SceneLoaderTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly SceneLoader _loader;

    public SceneLoaderTests()
    {
        Scenes.Register("Loading", w => new SceneObject("LoadingRoot", w));
        Scenes.Register("map", w => BuildMap(w, 4));
        _loader = new SceneObject("GameRoot").AddComponent<SceneLoader>();
    }

    public void Dispose()
    {
        Scenes.Unregister("Loading");
        Scenes.Unregister("map");
        Scenes.Unregister("json");
        SceneLoader.IsCombineScene = true;
        SceneLoader.SetProgressType(true);
        _scope.Dispose();
    }

    private static void BuildMap(World w, int props)
    {
        var scene = new SceneObject("Scene", w);
        var material = new Material(Shader.Find("Default"), "stone");
        for (int i = 0; i < props; i++)
        {
            var o = new SceneObject("Prop" + i, w);
            o.SetParent(scene, keepWorldTransform: false);
            o.LocalPosition = new System.Numerics.Vector3(i, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Quad();
            r.Material = material;
        }
    }

    private (List<string> Reports, List<long> Callbacks) Run(Action<List<string>, List<long>> start, int frames)
    {
        var reports = new List<string>();
        var callbacks = new List<long>();
        start(reports, callbacks);
        for (int i = 0; i < frames; i++)
        {
            AssetMgr.instance.Step(); // as the launcher does every frame
            _scope.World.Step();
        }
        return (reports, callbacks);
    }

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    [Fact]
    public void Local_switch_reports_one_percent_a_frame_then_one_and_calls_back_a_frame_after_the_scene()
    {
        long sceneDoneFrame = -1;
        Scenes.SceneLoaded += OnLoaded;
        void OnLoaded(string n) { if (n == "map") sceneDoneFrame = Time.FrameCount; }
        try
        {
            var (reports, callbacks) = Run((r, c) => _loader.GotoScene("map", () => c.Add(Time.FrameCount), p => r.Add(F(p) + "@" + Time.FrameCount)), 12);
            Assert.Equal("1.00", reports[^1].Split('@')[0]);
            Assert.Single(reports, x => x.StartsWith("1.00"));
            Assert.Single(callbacks);
            Assert.True(callbacks[0] > sceneDoneFrame && sceneDoneFrame > 0, $"callback {callbacks[0]} after scene {sceneDoneFrame}");
            Assert.NotNull(_scope.World.Find("Scene"));
            Assert.Same(_loader, SceneLoader.instance);
            // Every report before the last is a whole percentage, each in a frame of its own.
            var frames = reports.Select(x => x.Split('@')[1]).ToList();
            Assert.Equal(frames.Count, frames.Distinct().Count());
        }
        finally { Scenes.SceneLoaded -= OnLoaded; }
    }

    [Fact]
    public void Progress_climbs_in_steps_of_a_hundredth_while_a_large_scene_builds()
    {
        using var dir = BigSceneFolder();
        {
            var (reports, callbacks) = Run((r, c) => _loader.GotoScene("big", () => c.Add(Time.FrameCount), p => r.Add(F(p))), 150);
            Assert.True(callbacks.Count == 1, string.Join(" ", reports) + " | " + string.Join("\n", _scope.Texts));
            Assert.Equal("0.01", reports[0]);
            Assert.Equal("0.02", reports[1]);
            Assert.True(reports.Count > 10, string.Join(" ", reports));
            Assert.Equal("1.00", reports[^1]);
            Assert.True(reports.Take(reports.Count - 1).All(x => float.Parse(x, CultureInfo.InvariantCulture) <= 0.89f));
        }
    }

    /// <summary>Built-in resources holding the scene "big" (a root "Scene" with 240 children), restored on dispose.</summary>
    private static BuiltInScope BigSceneFolder()
    {
        var dir = new Runtime.Testing.TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "Scenes"));
        File.WriteAllText(Path.Combine(dir.Path, "Scenes", "big.scene"), "{\"objects\": [{\"name\": \"Scene\", \"children\": [" +
            string.Join(",", Enumerable.Range(0, 240).Select(i => $"{{\"name\": \"P{i}\"}}")) + "]}]}");
        return new BuiltInScope(dir);
    }

    private sealed class BuiltInScope : IDisposable
    {
        private readonly Runtime.Testing.TempFolder _dir;
        private readonly string _old = BuiltInResources.Root;

        public BuiltInScope(Runtime.Testing.TempFolder dir)
        {
            _dir = dir;
            BuiltInResources.Root = dir.Path;
        }

        public void Dispose()
        {
            BuiltInResources.Root = _old;
            _dir.Dispose();
        }
    }

    [Fact]
    public void Old_progress_mode_climbs_to_one_a_hundredth_per_frame()
    {
        SceneLoader.SetProgressType(false);
        var (reports, callbacks) = Run((r, c) => _loader.GotoScene("map", () => c.Add(Time.FrameCount), p => r.Add(F(p))), 130);
        Assert.Equal(Enumerable.Range(1, 100).Select(i => F(i / 100f)), reports);
        Assert.Single(callbacks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_switches_batch_the_root_Scene_only_when_asked(bool combine)
    {
        SceneLoader.IsCombineScene = combine;
        Run((r, c) => _loader.GotoScene("map", null, null), 8);
        Assert.Equal(combine, _scope.World.Find("Scene")!.GetComponentsInChildren<MeshRenderer>().Any(m => m.IsStaticBatched));
        Run((r, c) => _loader.GotoSceneEx("map", null), 1);
        Assert.Equal(combine, _scope.World.Find("Scene")!.GetComponentsInChildren<MeshRenderer>().Any(m => m.IsStaticBatched));
    }

    [Fact]
    public void Quick_switch_calls_back_inside_the_call_without_the_loading_scene_or_reports()
    {
        var loaded = new List<string>();
        Scenes.SceneLoaded += loaded.Add;
        try
        {
            int calls = 0;
            _loader.GotoSceneEx("map", () => calls++);
            Assert.Equal(1, calls);
            Assert.Equal(new[] { "map" }, loaded);
            Assert.NotNull(_scope.World.Find("Scene"));
            _scope.World.Step();
            Assert.Equal(1, calls);
        }
        finally { Scenes.SceneLoaded -= loaded.Add; }
    }

    [Fact]
    public void A_switch_started_while_another_runs_stops_it_and_only_the_new_callback_fires_after_its_scene()
    {
        Scenes.Register("other", w => new SceneObject("Other", w));
        try
        {
            var first = new List<long>();
            var second = new List<long>();
            _loader.GotoScene("map", () => first.Add(Time.FrameCount), null);
            _scope.World.Step();
            _loader.GotoScene("other", () => second.Add(Time.FrameCount), null);
            for (int i = 0; i < 10; i++) _scope.World.Step();
            Assert.Empty(first);
            Assert.Single(second);
            Assert.NotNull(_scope.World.Find("Other"));
            Assert.Null(_scope.World.Find("Scene"));
        }
        finally { Scenes.Unregister("other"); }
    }

    [Fact]
    public void A_second_loader_removes_itself_and_the_first_keeps_switching()
    {
        var other = new SceneObject("Later").AddComponent<SceneLoader>();
        _scope.World.Step();
        Assert.False(other.IsAlive);
        Assert.True(other.Owner.IsAlive);
        Assert.Same(_loader, SceneLoader.instance);
        var (_, callbacks) = Run((r, c) => _loader.GotoScene("map", () => c.Add(1), null), 8);
        Assert.Single(callbacks);
    }

    [Fact]
    public void InitScene_loads_the_walk_map_and_scene_named_by_the_current_map_id_and_ignores_its_argument()
    {
        using var dir = new Runtime.Testing.TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "Terrains"));
        foreach (var (suffix, bytes) in WalkMaps.Assets("---\n....\n....\n"))
            File.WriteAllBytes(Path.Combine(dir.Path, "Terrains", "map" + suffix), bytes);
        string old = BuiltInResources.Root;
        BuiltInResources.Root = dir.Path;
        try
        {
            var m = SceneManager.GetIns();
            m.curMapSceneId = "map";
            m.InitScene("x");
            Assert.NotNull(MapTerrain.GetInstance().grid);
            for (int i = 0; i < 8; i++) _scope.World.Step();
            Assert.Equal("map", _scope.World.SceneName);
        }
        finally
        {
            BuiltInResources.Root = old;
            MapTerrain.GetInstance().grid?.Destroy();
        }
    }

    [Fact]
    public void Switch_calls_without_a_loader_log_an_error_and_do_nothing()
    {
        EngineObject.DestroyNow(_loader.Owner);
        var m = SceneManager.GetIns();
        m.curMapSceneId = "map";
        m.InitScene("");
        m.SetLightActive(true);
        _scope.World.Step();
        Assert.Equal(2, _scope.Lines.Count(l => l.Kind == LogKind.Error && l.Text.Contains("no SceneLoader")));
        Assert.NotEqual("map", _scope.World.SceneName);
    }

    [Fact]
    public void With_bundles_the_bundle_phase_reports_up_to_eight_tenths_and_the_scene_phase_continues_from_there()
    {
        var config = new SceneObject("config").AddComponent<GameConfig>();
        config.useLocalAssets = false;
        using var dir = BigSceneFolder();
        var values = new List<float>();
        var (reports, callbacks) = Run((r, c) => _loader.GotoScene("big", () => c.Add(Time.FrameCount), p => { r.Add(F(p)); values.Add(p); }), 300);
        Assert.True(callbacks.Count == 1, string.Join(" ", reports.Take(20)) + " | " + string.Join("\n", _scope.Texts.Take(30)));
        Assert.Equal("1.00", reports[^1]);
        Assert.All(values.Take(values.Count - 1), v => Assert.True(v <= 0.98f));
        Assert.Contains(values, v => MathF.Abs(v - 0.802f) < 1e-6f); // 0.8 + 1/100 of the remaining 0.2
        Assert.Contains(values, v => v > 0.85f && v < 1f);
        Assert.Equal(values.OrderBy(v => v), values); // never backwards
    }

    [Fact]
    public void The_light_is_made_on_first_need_only_with_the_light_setting_and_every_call_logs_an_error()
    {
        var dir = new Runtime.Testing.TempFolder(); // the scope below deletes it
        Directory.CreateDirectory(Path.Combine(dir.Path, "Prefabs", "Others"));
        File.WriteAllText(Path.Combine(dir.Path, "Prefabs", "Others", "Directional_light.template"), "{\"name\": \"Directional_light\", \"components\": [{\"type\": \"Light\"}]}");
        using var scope = new BuiltInScope(dir);
        var config = new SceneObject("config").AddComponent<GameConfig>();
        SceneObject? Light() => _scope.World.FindComponent<Light>(includeInactive: true)?.Owner;
        _loader.SetLightActive(true); // the setting is off (forced off when the configuration wakes)
        Assert.Null(Light());
        config.useLight = true;
        _loader.SetLightActive(false); // nothing to switch off yet, nothing made
        Assert.Null(Light());
        SceneManager.GetIns().SetLightActive(true);
        var light = Light();
        Assert.NotNull(light);
        Assert.True(light!.ActiveSelf);
        _loader.SetLightActive(false);
        Assert.False(light.ActiveSelf);
        Assert.Equal(3, _scope.Lines.Count(l => l.Kind == LogKind.Error && l.Text.Contains("GameConfig.instance.useLight == true")));
    }
}
