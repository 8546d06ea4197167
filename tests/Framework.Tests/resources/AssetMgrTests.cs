using Core;
using Runtime;

namespace Framework.Tests.Resources;

public class AssetMgrTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_same_path_twice_is_one_cached_asset_counted_twice_and_two_releases_unload_it()
    {
        _f.Write(_f.CacheFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "cached"));
        var a = _f.Mgr.GetAsset<TextAsset>("gui/panel", AssetType.uiModule);
        var b = _f.Mgr.GetAsset<TextAsset>("gui/panel", AssetType.uiModule);
        Assert.Equal("cached", a!.Text);
        Assert.Same(a, b);
        var info = _f.Mgr.GetAssetInfo("gui/panel")!;
        Assert.Equal(2, info.cite);
        var bundle = info.ab!;

        _f.Mgr.UnLoadAsset("gui/panel", true, 1);
        Assert.Equal(1, info.cite);
        Assert.True(a.IsAlive);
        _f.Mgr.UnLoadAsset("GUI/Panel", true, 1); // a copy is lower-cased for the release
        Assert.Null(_f.Mgr.GetAssetInfo("gui/panel"));
        Assert.False(a.IsAlive);
        Assert.True(bundle.IsUnloaded);
        Assert.DoesNotContain(bundle, AssetPackage.AllOpen);
    }

    [Fact]
    public void A_path_with_upper_case_comes_back_lower_cased_in_the_callers_variable()
    {
        _f.Write(_f.CacheFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "x"));
        string path = "GUI/Panel";
        Assert.NotNull(_f.Mgr.GetAsset<TextAsset>(ref path, AssetType.uiModule));
        Assert.Equal("gui/panel", path);               // the caller reuses its text and sees lower case
        Assert.NotNull(_f.Mgr.GetAssetInfo("gui/panel"));
        Assert.Null(_f.Mgr.GetAssetInfo("GUI/Panel")); // keys are lower-case

        string asyncPath = "GUI/Other";
        _f.Mgr.GetAssetAsync<TextAsset>(ref asyncPath, AssetType.uiModule, _ => { });
        Assert.Equal("gui/other", asyncPath);
    }

    [Fact]
    public void A_cache_file_that_does_not_open_is_tried_once_then_the_packaged_bundle_answers()
    {
        _f.Write(_f.CacheFile("gui/panel"), AssetFixture.Text("not a package"));
        _f.Write(_f.PackagedFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "packaged"));
        Assert.Equal("packaged", _f.Mgr.GetAsset<TextAsset>("gui/panel", AssetType.uiModule)!.Text);
        Assert.Equal(1, _f.Lines.Count(l => l.Contains("gui/panel.pkb refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_bundle_in_the_cache_wins_over_the_packaged_one_at_once_and_asynchronously()
    {
        _f.Write(_f.CacheFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "cache"));
        _f.Write(_f.PackagedFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "packaged"));
        _f.Write(_f.PackagedFile("gui/only"), AssetFixture.TextBundle("gui/only", "packaged only"));
        Assert.Equal("cache", _f.Mgr.GetAsset<TextAsset>("gui/panel", AssetType.uiModule)!.Text);
        Assert.Equal("packaged only", _f.Mgr.GetAsset<TextAsset>("gui/only", AssetType.uiModule)!.Text);
        Assert.StartsWith("file://", BundleCreater.GetBundleWWWPath("gui/panel"));
        Assert.Equal(_f.PackagedFile("gui/only"), BundleCreater.GetBundleWWWPath("gui/only"));

        _f.Mgr.UnloadAll();
        TextAsset? got = null;
        _f.Mgr.GetAssetAsync<TextAsset>("gui/panel", AssetType.uiModule, t => got = t);
        _f.PumpUntil(() => got != null);
        Assert.Equal("cache", got!.Text);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_truncated_or_garbage_package_answers_none_logs_and_keeps_the_file(string kind)
    {
        var good = AssetFixture.TextBundle("gui/bad", "x");
        byte[] bytes = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(),
            _ => [],
        };
        string file = _f.Write(_f.CacheFile("gui/bad"), bytes);
        Assert.Null(_f.Mgr.GetAsset<TextAsset>("gui/bad", AssetType.uiModule));
        Assert.True(_f.Logged("AssetMgr.GetAsset res is null !"));
        Assert.True(_f.Logged("refused") || _f.Logged("not an asset package") || _f.Logged("shorter than the header"));
        Assert.Null(_f.Mgr.GetAssetInfo("gui/bad"));
        Assert.True(File.Exists(file));

        object? answer = "unset";
        _f.Mgr.GetAssetAsync<TextAsset>("gui/bad", AssetType.uiModule, t => answer = t);
        _f.PumpUntil(() => answer == null);
        Assert.Equal(0, _f.Mgr.loadingCount);
    }

    [Fact]
    public void Two_asynchronous_requests_start_one_load_and_both_are_called_in_order()
    {
        _f.Write(_f.PackagedFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "p"));
        var order = new List<string>();
        _f.Mgr.GetAssetAsync<TextAsset>("gui/panel", AssetType.uiModule, t => order.Add("first " + t!.Text));
        _f.Mgr.GetAssetAsync<TextAsset>("gui/panel", AssetType.uiModule, t => order.Add("second " + t!.Text));
        Assert.Equal(1, _f.Mgr.loadingCount);
        _f.PumpUntil(() => order.Count == 2);
        Assert.Equal(new[] { "first p", "second p" }, order);
        Assert.Equal(2, _f.Mgr.GetAssetInfo("gui/panel")!.cite);
        Assert.True(_f.Logged("repeat load _____") == false); // success: no failure text
    }

    [Fact]
    public void A_throwing_callback_stops_neither_the_other_callers_nor_the_other_loads_of_the_step()
    {
        _f.Write(_f.PackagedFile("gui/a"), AssetFixture.TextBundle("gui/a", "a"));
        _f.Write(_f.PackagedFile("gui/b"), AssetFixture.TextBundle("gui/b", "b"));
        var got = new List<string>();
        _f.Mgr.GetAssetAsync<TextAsset>("gui/a", AssetType.uiModule, _ => throw new InvalidOperationException("boom"));
        _f.Mgr.GetAssetAsync<TextAsset>("gui/a", AssetType.uiModule, t => got.Add(t!.Text));
        _f.Mgr.GetAssetAsync<TextAsset>("gui/b", AssetType.uiModule, _ => throw new InvalidOperationException("boom"));
        _f.Mgr.GetAssetAsync<TextAsset>("gui/b", AssetType.uiModule, t => got.Add(t!.Text));
        _f.PumpUntil(() => _f.Mgr.loadingCount == 0);
        Assert.Equal(new[] { "a", "b" }, got.OrderBy(x => x));
        Assert.True(_f.Logged("boom"));
    }

    [Fact]
    public void A_cancelled_request_is_not_called_but_its_success_counts_and_releases_the_file_data()
    {
        _f.Write(_f.PackagedFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "p"));
        int calls = 0, kept = 0;
        _f.Mgr.GetAssetAsync<TextAsset>("gui/panel", AssetType.uiModule, _ => calls++, uid: 7);
        _f.Mgr.GetAssetAsync<TextAsset>("gui/panel", AssetType.uiModule, _ => kept++, uid: 8);
        _f.Mgr.RemoveAsync(7);
        _f.PumpUntil(() => kept == 1);
        Assert.Equal(0, calls);
        var info = _f.Mgr.GetAssetInfo("gui/panel")!;
        Assert.Equal(2, info.cite);
        Assert.True(info.ab!.IsDataReleased);

        _f.Mgr.GetAssetAsync<TextAsset>("gui/two", AssetType.uiModule, _ => calls++, uid: 9);
        _f.Mgr.ClearLoaders();
        Assert.Equal(0, _f.Mgr.loadingCount);
    }

    [Fact]
    public void Counts_never_go_below_zero_and_stay_listed_paths_keep_their_record()
    {
        _f.Write(_f.CacheFile("roles/controller/m_a_c_00"), AssetFixture.TextBundle("roles/controller/m_a_c_00", "c"));
        Assert.NotNull(_f.Mgr.GetAsset<TextAsset>("Roles/Controller/m_a_c_00", AssetType.role));
        _f.Mgr.UnLoadAsset("ROLES/CONTROLLER/M_A_C_00", true, 5);
        var info = _f.Mgr.GetAssetInfo("roles/controller/m_a_c_00")!;
        Assert.Equal(0, info.cite);

        _f.Write(_f.CacheFile("gui/x"), AssetFixture.TextBundle("gui/x", "x"));
        _f.Mgr.GetAsset<TextAsset>("gui/x", AssetType.uiModule);
        _f.Mgr.UnLoadAsset("gui/x", true, 3);
        Assert.Null(_f.Mgr.GetAssetInfo("gui/x"));
        _f.Mgr.UnLoadAsset("gui/x", true, 1); // nothing left: no effect
    }

    [Fact]
    public void A_failed_load_releases_what_it_took()
    {
        // The bundle opens but has no asset of the path's name (or of the asked kind): it is closed again.
        _f.Write(_f.CacheFile("gui/wrong"), PackageWriter.Write(new Dictionary<string, byte[]> { ["other.txt"] = AssetFixture.Text("o") }));
        Assert.Null(_f.Mgr.GetAsset<TextAsset>("gui/wrong", AssetType.uiModule));
        Assert.Null(_f.Mgr.GetAssetInfo("gui/wrong"));
        Assert.DoesNotContain(AssetPackage.AllOpen, p => p.Name == "wrong");

        object? answer = "unset";
        _f.Mgr.GetAssetAsync<TextAsset>("gui/wrong", AssetType.uiModule, t => answer = t);
        _f.PumpUntil(() => answer == null);
        Assert.Null(_f.Mgr.GetAssetInfo("gui/wrong"));
        Assert.DoesNotContain(AssetPackage.AllOpen, p => p.Name == "wrong");
        Assert.True(_f.Logged("www_localCacheURI not found:type=uiModule,path=gui/wrong,resType=TextAsset"));

        // A live cached object of another kind is not replaced by a second load.
        _f.Write(_f.CacheFile("gui/mixed"), AssetFixture.TextBundle("gui/mixed", "m"));
        var text = _f.Mgr.GetAsset<TextAsset>("gui/mixed", AssetType.uiModule)!;
        Assert.Null(_f.Mgr.GetAsset<Texture>("gui/mixed", AssetType.uiModule));
        Assert.Same(text, _f.Mgr.GetAssetInfo("gui/mixed")!.obj);
        Assert.Equal(1, _f.Mgr.GetAssetInfo("gui/mixed")!.cite);

        // A cached pack bundle without a main asset: the lookup's reference is given back.
        _f.Mgr.UpdateAsset("shader/none", null, null, AssetType.shader);
        Assert.Null(_f.Mgr.GetAsset<Runtime.Shader>("shader/none", AssetType.shader));
        Assert.Equal(1, _f.Mgr.GetAssetInfo("shader/none")!.cite);
    }

    [Fact]
    public void A_path_being_extracted_is_refused_and_unsafe_paths_never_leave_their_root()
    {
        _f.Write(_f.CacheFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "x"));
        RarCompress.curCompressFile = Path.Combine(AssetConst.localCacheURI, "gui/panel" + AssetConst.BUNDLE_EXTENSION);
        Assert.Null(_f.Mgr.GetAsset<TextAsset>("GUI/Panel", AssetType.uiModule));
        Assert.True(_f.Logged("AssetMgr.GetAsset : file is Decompressing . path=gui/panel"));
        bool called = false;
        _f.Mgr.GetAssetAsync<TextAsset>("gui/panel", AssetType.uiModule, _ => called = true);
        Assert.Equal(0, _f.Mgr.loadingCount);
        Assert.False(called);
        RarCompress.curCompressFile = null;

        File.WriteAllBytes(Path.Combine(_f.Root, "secret.pkb"), AssetFixture.TextBundle("secret", "s"));
        foreach (var bad in new[] { "../../secret", "gui/../../../secret", "/etc/passwd" })
        {
            Assert.Null(_f.Mgr.GetAsset<TextAsset>(bad, AssetType.def));
            object? answer = "unset";
            _f.Mgr.GetAssetAsync<TextAsset>(bad, AssetType.def, t => answer = t);
            _f.PumpUntil(() => answer == null);
        }
        Assert.True(_f.Logged("refused path"));
    }

    [Fact]
    public void Outside_update_mode_assets_come_from_the_built_in_resources()
    {
        AssetMgr.useUpdate = false;
        Directory.CreateDirectory(Path.Combine(_f.Root, "res", "MAIN"));
        File.WriteAllText(Path.Combine(_f.Root, "res", "MAIN", "note.txt"), "built in");
        AssetMgr.debugFlg = true;
        Assert.Equal("built in", _f.Mgr.GetAsset<TextAsset>("MAIN/note", AssetType.appSources)!.Text);
        Assert.Equal(1, _f.Mgr.GetAssetInfo("main/note")!.cite); // recorded in a debug build

        TextAsset? got = null;
        _f.Mgr.UnloadAll();
        _f.Mgr.GetAssetAsync<TextAsset>("MAIN/note", AssetType.appSources, t => got = t);
        _f.PumpUntil(() => got != null);
        Assert.Equal("built in", got!.Text);
    }

    [Fact]
    public void Scene_bundles_load_group_then_scene_and_are_released_together()
    {
        _f.Write(_f.PackagedFile("scenes/town_com/town_com"), AssetFixture.TextBundle("town_com", "shared"));
        _f.Write(_f.PackagedFile("scenes/town_02"), PackageWriter.Write(new Dictionary<string, byte[]>
        {
            ["town_02.scene"] = AssetFixture.Text("""{ "objects": [ { "name": "Square" } ] }"""),
        }));
        var progress = new List<float>();
        bool done = false;
        _f.Mgr.LoadUpdateScene("Town_02", progress.Add, _ => done = true);
        _f.PumpUntil(() => done);
        Assert.Equal("scenes/town_02", _f.Mgr.GetSceneLevel());
        Assert.Equal("scenes/town_com/town_com", _f.Mgr.GetSceneLevelGroup());
        Assert.NotNull(_f.Mgr.GetAssetsAB("scenes/town_02"));
        Assert.True(Scenes.Load("town_02"));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));

        _f.Mgr.DestroyLastScene();
        Assert.Null(_f.Mgr.GetAssetInfo("scenes/town_02"));
        Assert.Null(_f.Mgr.GetAssetInfo("scenes/town_com/town_com"));
        Assert.Null(_f.Mgr.GetSceneLevel());
    }

    [Fact]
    public void Delayed_collection_runs_in_the_third_step_and_gc_cancels_it()
    {
        _f.Mgr._lastUnloadTime = -100;
        _f.Mgr.gcFlg = 3;
        _f.Mgr.Step();
        _f.Mgr.Step();
        Assert.Equal(-100, _f.Mgr._lastUnloadTime);
        _f.Mgr.Step();
        Assert.NotEqual(-100, _f.Mgr._lastUnloadTime);

        _f.Mgr.gcFlg = 2;
        _f.Mgr.GC(true);
        Assert.Equal(0, _f.Mgr.gcFlg);
    }

    [Fact]
    public void The_full_reset_calls_the_avatar_and_store_clears_and_empties_everything()
    {
        var calls = new List<string>();
        var clip = new AnimationData("idle", []);
        Avtar.AddToCache("unused_type", "idle", clip);
        global::Core.Utilities.Resourcer.luaBytes = new Dictionary<string, byte[]> { ["main"] = new byte[] { 1 } };
        _f.Write(_f.CacheFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "x"));
        var asset = _f.Mgr.GetAsset<TextAsset>("gui/panel", AssetType.uiModule)!;
        var keep = new SceneObject("Keep");
        Assert.True(_f.Mgr.RegisterDontDestroyObject("keep", keep));
        Assert.False(_f.Mgr.RegisterDontDestroyObject("keep", keep));
        Assert.True(keep.IsKeptAcrossLoads);
        _f.Mgr.GetAssetAsync<TextAsset>("gui/later", AssetType.uiModule, _ => calls.Add("called"));
        _f.Mgr.gcFlg = 5;

        _f.Mgr.Clear();
        World.Current.Step();
        Assert.Empty(calls);
        Assert.False(clip.IsAlive);
        Assert.Null(global::Core.Utilities.Resourcer.luaBytes);
        Assert.Equal("", _f.Mgr.GetCacheInfo());
        Assert.Equal(0, _f.Mgr.loadingCount);
        Assert.Equal(0, _f.Mgr.gcFlg);
        Assert.False(asset.IsAlive);
        Assert.Empty(_f.Mgr._resdientObjects);
        Assert.False(keep.IsAlive);
    }

    [Fact]
    public void Cache_info_lists_each_record_and_without_cache_loads_record_nothing()
    {
        _f.Write(_f.CacheFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "x"));
        Assert.Equal("x", _f.Mgr.GetAssetWithoutCache<TextAsset>("gui/panel")!.Text);
        Assert.Equal("", _f.Mgr.GetCacheInfo());
        Assert.DoesNotContain(AssetPackage.AllOpen, p => p.Name == "panel");
        _f.Mgr.GetAsset<TextAsset>("gui/panel", AssetType.uiModule);
        Assert.StartsWith("gui/panel:[AssetInfo:ab=", _f.Mgr.GetCacheInfo());
        Assert.EndsWith(",type=uiModule,cite=1]\n", _f.Mgr.GetCacheInfo());
    }
}

public class AssetMgrFrameStepTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose()
    {
        AssetMgr.stepByTick = true;
        _f.Dispose();
    }

    [Fact]
    public void The_engine_tick_scheduler_steps_the_manager_until_the_launcher_takes_over()
    {
        _f.Write(_f.PackagedFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "p"));
        TextAsset? got = null;
        _f.Mgr.GetAssetAsync<TextAsset>("gui/panel", AssetType.uiModule, t => got = t);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (got == null && DateTime.UtcNow < deadline)
        {
            World.Current.Step();
            Common.Utils.TickManager.ins.Update(0.016f);
            Thread.Sleep(1);
        }
        Assert.Equal("p", got!.Text);

        _f.Mgr.gcFlg = 1;
        AssetMgr.StepFromLauncher();
        Assert.Equal(0, _f.Mgr.gcFlg); // the launcher's step ran the collection countdown
        _f.Mgr.gcFlg = 1;
        Common.Utils.TickManager.ins.Update(0.016f);
        Assert.Equal(1, _f.Mgr.gcFlg); // and the tick no longer steps
    }
}
