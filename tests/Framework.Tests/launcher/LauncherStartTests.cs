using Core;
using Runtime;

namespace Framework.Tests.launcher;

/// <summary>The launcher's start: splash panel, URL override files, the SDK's ready notice and the local-assets road to the game.</summary>
public sealed class LauncherStartTests : IDisposable
{
    private readonly LauncherScope _s = new();

    public void Dispose() => _s.Dispose();

    private static string Cache(string file) => AssetConst.localCacheURI + file;

    private void StartSplash() => _s.GameRoot.AddComponent<SplashPanel>();

    [Fact]
    public void LocalAssetsRunGoesFromTheReadyNoticeThroughPreloadToTheGameAndClosesThePanel()
    {
        int started = 0;
        AssetsBehaviour.afterStartUp = () => started++;
        StartSplash();
        Assert.Equal(new[] { "DataType_InstallApp {}" }, _s.Funnel);
        Assert.False(AssetMgr.useUpdate);
        Assert.True(_s.Launcher.initialized);
        // The SDK-less adapter's ready notice waited for the launcher's start and was handed over once.
        Assert.Equal(1, _s.Count("Enter AssetsBehaviour.SetSdkHelperState func"));
        Assert.NotNull(_s.Panel);
        _s.Ui.Step(4);

        Assert.Equal(1, started);
        Assert.Null(_s.Panel);
        var texts = _s.Texts;
        int init = texts.ToList().FindIndex(t => t.Contains("AssetsBehaviour.Init() useUpdate = False ; bundlesluaWillEncrypt=True"));
        int preload = texts.ToList().FindIndex(t => t.Contains("VersionBehaviour:state=preload"));
        int done = texts.ToList().FindIndex(t => t.Contains("VersionBehaviour:state=done"));
        Assert.True(init >= 0 && init < preload && preload < done, string.Join("\n", texts));
        // Outside update mode the activation reports still go out (the SDK is not game type 1), the update reports do not.
        Assert.DoesNotContain(_s.Reports, r => r.Status == 1);
        Assert.Equal(0, _s.Count("GetUI: UI template"));
    }

    [Fact]
    public void TheSplashPanelOutlivesTheLoadingSceneAndKeepsStepping()
    {
        StartSplash();
        var splash = _s.GameRoot.GetComponent<SplashPanel>()!;
        Common.Scene.SceneManager.GetIns().LoadLevel("Loading");
        _s.Ui.Step(2);
        Assert.True(splash.IsAlive);
        Assert.Equal("Loading", _s.Ui.World.SceneName);
        _s.Ui.Step(3); // the SDK's ready notice started the run when the splash panel started the launcher
        Assert.Equal(VersionMgr.UpdateState.done, VersionMgr.instance.state); // stepped by the splash panel
    }

    [Fact]
    public void TheOlderHandlersSeeAnEmptyBundleRegistryAsLoadedWithoutProgress()
    {
        StartSplash();
        var splash = _s.GameRoot.GetComponent<SplashPanel>()!;
        Assert.True(splash._IsAllLoaded());
        Assert.Equal(0f, splash._GetProcess());
        splash._OnConfigComplete(); // nothing to load: straight to the completion line
        Assert.Equal(1, _s.Count("Bundle Load Complete!"));
    }

    [Fact]
    public void MissingOverrideFilesAreWrittenWithTheCurrentAddresses()
    {
        VersionMgr.SetUpdateUrls("http://127.0.0.1:1/res/", "http://127.0.0.1:1/ver/", "http://127.0.0.1:2/res/", "http://127.0.0.1:2/ver/");
        StartSplash();
        Assert.Equal("http://127.0.0.1:1/res/", File.ReadAllText(Cache("sourcesUpdateURL.txt")));
        Assert.Equal("http://127.0.0.1:1/ver/", File.ReadAllText(Cache("versionFileURL.txt")));
        Assert.Equal("http://127.0.0.1:2/res/", File.ReadAllText(Cache("sourcesUpdateURLReserve.txt")));
        Assert.Equal("http://127.0.0.1:2/ver/", File.ReadAllText(Cache("versionFileURLReserve.txt")));
    }

    [Theory]
    [InlineData("  http://127.0.0.1:9/ver/\n", "http://127.0.0.1:9/ver/")] // an editor's newline and spaces are trimmed
    [InlineData("https://127.0.0.1/v/", "https://127.0.0.1/v/")]
    [InlineData("version URL", null)] // the placeholder text is no address
    [InlineData("http://127.0.0.1:9/ver", null)] // no closing "/"
    [InlineData("ftp://127.0.0.1/ver/", null)]
    [InlineData("/ver/", null)]
    [InlineData("", null)]
    public void AnOverrideFileReplacesTheAddressOnlyWithAnAbsoluteWebAddressEndingInASlash(string text, string? taken)
    {
        VersionMgr.SetUpdateUrls("http://127.0.0.1:1/res/", "http://127.0.0.1:1/ver/", "", "");
        Directory.CreateDirectory(AssetConst.localCacheURI);
        File.WriteAllText(Cache("versionFileURL.txt"), text);
        StartSplash();
        Assert.Equal(taken ?? "http://127.0.0.1:1/ver/", VersionMgr.versionFileURL);
        Assert.Equal(taken == null ? 1 : 0, _s.Count("update address override versionFileURL.txt ignored"));
        Assert.Equal(text, File.ReadAllText(Cache("versionFileURL.txt"))); // an ignored file is left as it was
    }

    [Fact]
    public void WithoutTheTemplatesTheRunGoesOnWithoutPanelsAndDialogsAndNothingThrows()
    {
        using var empty = new TempFolder("no-templates");
        BuiltInResources.Root = empty.Path;
        int started = 0;
        AssetsBehaviour.afterStartUp = () => started++;
        StartSplash();
        _s.Ui.Step(4);
        AssetsBehaviour.Alert("t", "m", null, true);
        AssetsBehaviour.Confirm("t", "m", "m2");
        Assert.Null(AssetsBehaviour.alertGo);
        Assert.Null(AssetsBehaviour.confirmGo);
        Assert.Null(_s.Panel);
        Assert.Equal(1, started);
        Assert.Equal(1, _s.Count("GetUI: UI template MAIN/UI_LoadPanel not found"));
    }

    [Fact]
    public void GetUIPlacesTheInstanceAtTheLayerOriginWithScaleOne()
    {
        var go = SplashPanelHelper.GetUI(AssetsBehaviour.LoadPanelPath)!;
        Assert.Same(Scene.instance!.uiLayer2D, go.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, go.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, go.LocalScale);
        Assert.Equal(1, _s.Count("GetUIGetUIGetUIGetUI:MAIN/UI_LoadPanel"));
    }

    [Fact]
    public void GetChildByNameFindsOnlyDirectChildrenWithTheComponent()
    {
        var root = new SceneObject("root", _s.Ui.World);
        var plain = new SceneObject("txt", _s.Ui.World);
        plain.SetParent(root, false);
        var labelled = new SceneObject("txt", _s.Ui.World);
        labelled.SetParent(root, false);
        var label = labelled.AddComponent<Widgets.Label>();
        var deep = new SceneObject("deep", _s.Ui.World);
        deep.SetParent(plain, false);
        deep.AddComponent<Widgets.Label>();
        Assert.Same(label, SplashPanelHelper.GetChildByName<Widgets.Label>(root, "txt"));
        Assert.Null(SplashPanelHelper.GetChildByName<Widgets.Label>(root, "deep"));
    }
}
