using Core;
using Bindings;
using Runtime;
using Scripting;

namespace Framework.Tests.Resources;

public class AssetMgrBindingTests : IDisposable
{
    private readonly AssetFixture _f = new();
    private readonly ScriptState _state = new();

    public AssetMgrBindingTests()
    {
        _state.OpenLibs();
        _state.Binder.Bind(new AssetMgrBinding());
    }

    public void Dispose()
    {
        _state.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void Scripts_release_records_read_the_cache_and_set_the_switches()
    {
        _f.Write(_f.CacheFile("gui/panel"), AssetFixture.TextBundle("gui/panel", "x"));
        _f.Mgr.GetAsset<TextAsset>("gui/panel", AssetType.uiModule);
        _f.Mgr.GetAsset<TextAsset>("gui/panel", AssetType.uiModule);
        var r = _state.Execute("""
            local M = Core.AssetMgr.instance
            local before = M:GetCacheInfo()
            M:UnLoadAsset("GUI/Panel", true, 1)
            local bundle = M:GetAssetsAB("gui/panel")
            M:UnLoadAsset("gui/panel")
            M.gcFlg = 3
            M.printUseAssets = true
            Core.AssetMgr.useUpdate = false
            return before, bundle ~= nil, M:GetCacheInfo(), M.loadingCount, M.gcFlg, M._sceneDir, M:GetSceneLevel()
            """)!;
        Assert.EndsWith("cite=2]\n", (string)r[0]!);
        Assert.Equal(true, r[1]);
        Assert.Equal("", r[2]);
        Assert.Equal(0L, Convert.ToInt64(r[3]));
        Assert.Equal(3L, Convert.ToInt64(r[4]));
        Assert.Equal("scenes/", r[5]);
        Assert.Null(r[6]);
        Assert.True(_f.Mgr.printUseAssets);
        Assert.False(AssetMgr.useUpdate);
    }

    [Fact]
    public void Scripts_load_scenes_with_progress_and_completion_functions()
    {
        _f.Write(_f.PackagedFile("scenes/town_com/town_com"), AssetFixture.TextBundle("town_com", "shared"));
        _f.Write(_f.PackagedFile("scenes/town_02"), PackageWriter.Write(new Dictionary<string, byte[]>
        {
            ["town_02.scene"] = AssetFixture.Text("""{ "objects": [] }"""),
        }));
        _state.Execute("""
            done = false
            Core.AssetMgr.instance:LoadUpdateScene("town_02", function(p) last = p end, function(o) done = true end)
            """);
        _f.PumpUntil(() => _state.Execute("return done")![0] is true);
        Assert.NotNull(_f.Mgr.GetAssetsAB("scenes/town_02"));
    }
}
