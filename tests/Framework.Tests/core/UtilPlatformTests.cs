using Core.Utilities;
using Runtime;

namespace Framework.Tests.Core;

/// <summary>Settings keys, folders, files and script folders of <see cref="Util"/>.</summary>
public class UtilPlatformTests : IDisposable
{
    private readonly HeadlessHost _host = new(dt: 1.0 / 60.0, prefix: "util");

    public UtilPlatformTests()
    {
        Settings.Unload();
        Util.luaPaths.Clear();
    }

    public void Dispose()
    {
        Util.luaPaths.Clear();
        Util.CallScriptFunction = null;
        _host.Dispose();
    }

    [Fact]
    public void Settings_keys_are_prefixed_saved_at_once_and_survive_a_restart()
    {
        Util.SetInt("level", 12);
        Util.SetString("name", "小明");
        Util.SetFloat("volume", 0.5f);
        Assert.True(Settings.HasKey("__level"));
        Assert.False(Settings.HasKey("level"));
        Assert.Equal("__level", Util.GetKey("level"));

        Settings.Unload(); // a restart: the store is read from its file again
        Assert.Equal(12, Util.GetInt("level"));
        Assert.Equal(12, Util.GetInt("level", 7));
        Assert.Equal("小明", Util.GetString("name"));
        Assert.Equal(0.5f, Util.GetFloat("volume", 2f));
        Assert.True(Util.HasKey("name"));

        Util.RemoveData("level");
        Assert.Equal(7, Util.GetInt("level", 7));
        Assert.Equal(0, Util.GetInt("level"));
        Assert.Equal("", Util.GetString("missing"));
        Assert.Equal(3f, Util.GetFloat("missing", 3f));
    }

    [Fact]
    public void A_set_replaces_a_value_of_another_type()
    {
        Util.SetString("k", "text");
        Util.SetInt("k", 5);
        Settings.Unload();
        Assert.Equal(5, Util.GetInt("k"));
        Assert.Equal("", Util.GetString("k"));
    }

    [Fact]
    public void Desktop_paths_answer_the_packaged_assets_folder()
    {
        string packaged = AppState.PackagedAssetsPath;
        Assert.Equal(packaged + "/", Util.DataPath);
        Assert.Equal(packaged + "/", Util.AppContentPath());
        AppState.Platform = RuntimePlatform.Android;
        Assert.Equal(AppState.PersistentDataPath + "//", Util.DataPath);
        Assert.StartsWith("jar:file://", Util.AppContentPath());
        AppState.Platform = RuntimePlatform.IPhone;
        Assert.True(Util.isApplePlatform);
    }

    [Fact]
    public void Reachability_flags()
    {
        AppState.ReachabilityOverride = Reachability.NotReachable;
        Assert.False(Util.NetAvailable);
        AppState.ReachabilityOverride = Reachability.CarrierData;
        Assert.True(Util.NetAvailable);
        Assert.False(Util.IsWifi);
        AppState.ReachabilityOverride = Reachability.LocalAreaNetwork;
        Assert.True(Util.IsWifi);
        Assert.True(OSUtil.IsWifi);
    }

    [Fact]
    public void GetFileText_reads_inside_the_folders_only()
    {
        Directory.CreateDirectory(AppState.PackagedAssetsPath);
        File.WriteAllText(Path.Combine(AppState.PackagedAssetsPath, "a.txt"), "inside");
        File.WriteAllText(_host.Data["outside.txt"], "secret");
        Assert.Equal("inside", Util.GetFileText(Util.DataPath + "a.txt"));
        Assert.Equal("inside", Util.GetFileText("a.txt"));
        Assert.Null(Util.GetFileText(_host.Data["outside.txt"]));
        Assert.Null(Util.GetFileText(Util.DataPath + "../outside.txt"));
        Assert.Null(Util.GetFileText("../outside.txt"));
        Assert.Null(Util.GetFileText("missing.txt"));
    }

    [Theory]
    [InlineData("Common.Global", "/Common/Global.lua")]
    [InlineData("Main.lua", "/Main.lua")]
    [InlineData("ui.Login.LUA", "/ui/Login.lua")]
    public void LuaPath_turns_dots_into_folders(string name, string tail)
    {
        Assert.Equal(AppState.ResourcesPath + tail, Util.LuaPath(name));
    }

    [Fact]
    public void Lua_folders_compare_the_text_as_passed()
    {
        Util.AddLuaPath("x");
        Util.AddLuaPath("x");
        Util.AddLuaPath("x/");
        Assert.Equal(new[] { "x/", "x/" }, Util.luaPaths);
        Util.RemoveLuaPath("x/");
        Assert.Single(Util.luaPaths);
    }

    [Fact]
    public void SearchLuaPath_answers_the_first_existing_or_the_last_tried()
    {
        Assert.Equal("m.lua", Util.SearchLuaPath("m.lua"));
        string first = AppState.PersistentDataPath + "/a/";
        string second = AppState.TemporaryCachePath + "/b/";
        Directory.CreateDirectory(second);
        File.WriteAllText(second + "m.lua", "return 1");
        Util.AddLuaPath(first);
        Util.AddLuaPath(second);
        Util.AddLuaPath(AppState.PersistentDataPath + "/c/");
        Assert.Equal(second + "m.lua", Util.SearchLuaPath("m.lua"));
        Assert.Equal(AppState.PersistentDataPath + "/c/none.lua", Util.SearchLuaPath("none.lua"));

        // A file outside the client's folders does not count as found.
        File.WriteAllText(_host.Data["out.lua"], "");
        Util.luaPaths.Clear();
        Util.AddLuaPath(_host.Data.Path);
        Util.AddLuaPath(first);
        Assert.Equal(first + "out.lua", Util.SearchLuaPath("out.lua"));
    }

    [Fact]
    public void CallMethod_removes_clone_marks_and_passes_one_array()
    {
        var calls = new List<(string, object?[]?)>();
        Util.CallScriptFunction = (name, args) => calls.Add((name, args));
        var args = new object?[] { 1, "a" };
        Util.CallMethod("Panel(Clone)", "OnShow(Clone)", args);
        Assert.Equal("Panel.OnShow", calls[0].Item1);
        Assert.Same(args, calls[0].Item2);
    }

    [Fact]
    public void AddComponent_makes_only_component_types_of_the_client()
    {
        var go = new SceneObject("go");
        Assert.Null(Util.AddComponent(go, "System", "Random"));
        Assert.Null(Util.AddComponent(go, "Core.Utilities", "OSUtil"));  // a class, not a component
        Assert.Null(Util.AddComponent(go, "Runtime", "Component"));      // abstract
        Util.RegisterComponentType(typeof(TestProbe));
        var c = Util.AddComponent(go, "Framework.Tests.Core", "TestProbe");
        Assert.IsType<TestProbe>(c);
        Assert.Same(go, c!.Owner);
        Assert.IsType<TestProbe>(Util.AddComponent(go, "Framework.Tests", "TestProbe")); // module name + class
        Assert.Null(Util.AddComponent(go, "Framework.Tests", "UtilPlatformTests"));
    }

    [Fact]
    public void Clear_memory_drops_cached_assets_that_no_live_object_uses()
    {
        using var dir = new Runtime.Testing.TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, "used.txt"), "a");
        File.WriteAllText(Path.Combine(dir.Path, "unused.txt"), "b");
        string old = Runtime.BuiltInResources.Root;
        Runtime.BuiltInResources.Root = dir.Path;
        try
        {
            Runtime.World.StartFresh();
            var holder = new Runtime.SceneObject("holder").AddComponent<AssetHolder>();
            holder.asset = Runtime.BuiltInResources.Load<Runtime.TextAsset>("used");
            var unused = Runtime.BuiltInResources.Load<Runtime.TextAsset>("unused");
            Util.ClearMemory();
            Assert.Same(holder.asset, Runtime.BuiltInResources.Load<Runtime.TextAsset>("used"));
            Assert.NotSame(unused, Runtime.BuiltInResources.Load<Runtime.TextAsset>("unused"));
        }
        finally { Runtime.BuiltInResources.Root = old; }
    }

    public sealed class AssetHolder : Runtime.Component
    {
        [Runtime.SavedField] public Runtime.TextAsset? asset;
    }
}

public sealed class TestProbe : Component { }
