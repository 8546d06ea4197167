namespace Client.Tests;

/// <summary>
/// The sample content through the resource store in the running client: the plain run's login panel shows
/// the sample template and texture; in update mode with an empty cache the package tool's scripts bundle and
/// bundles in the packaged folder run the game; scripts reach the seven-argument asynchronous forms.
/// </summary>
public sealed class PackagedContentRunTests : IDisposable
{
    private readonly TempFolder _dir = new("packaged-run");
    private readonly string _data;

    public PackagedContentRunTests()
    {
        _data = _dir["data"];
        Directory.CreateDirectory(_data);
    }

    public void Dispose() => _dir.Dispose();

    private string Write(string name, string text) => _dir.File(name, text);

    private ClientRun.Result Run(params string[] args)
    {
        var r = ClientProcess.Run(new[] { "--data", _data, "--headless" }.Concat(args));
        return new ClientRun.Result(r.ExitCode, r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList(), r.Errors);
    }

    private const string SampleShown = "LoginPanel: sample UI_SamplePanel shows sample_panel 16x16";

    [Fact]
    public void ThePlainRunsLoginPanelShowsTheSampleTemplateAndTextureThroughTheStore()
    {
        var r = Run("--frames", "5");
        Assert.Equal(0, r.ExitCode);
        foreach (var line in new[] { "Common/Global.lua loaded", "Main.lua loaded", "Main(false)", "LoginPanel shown", SampleShown })
            Assert.Contains(line, r.Out);
        Assert.Equal(1, r.Count("UpdateAsset gui/ui_samplepanel"));
        Assert.Equal(1, r.Count("UpdateAsset texture/sample_panel"));
        Assert.Equal(0, r.Count("[error]"));
    }

    [Fact]
    public void InUpdateModeWithAnEmptyCacheThePackagedScriptsAndBundlesRun()
    {
        // The packaged folder as the package tool built it beside the program (--data moves it under the data folder).
        string built = Path.Combine(ProbeFiles.ClientBuildFolder(), "PackagedAssets");
        Assert.True(File.Exists(Path.Combine(built, "and", "lua", "lua.pkb")), "the package tool built no scripts bundle");
        ProbeFiles.CopyTree(built, Path.Combine(_data, "PackagedAssets"));
        string config = Write("update.json", """{ "GameConfig": { "useLocalAssets": false, "logLevel": "DEBUG" } }""");

        using var server = new UpToDateServer(_dir.Path);
        server.Prepare(_data);
        var r = Run("--frames", "100", "--dt", "0.02", "--config", config);
        Assert.Equal(0, r.ExitCode);
        Assert.False(Directory.Exists(Path.Combine(_data, "persistent", "assets", "lua")));
        int scripts = Directory.GetFiles(ProbeFiles.RepoFile("content", "Lua"), "*.lua", SearchOption.AllDirectories).Length;
        Assert.Contains(r.Out, l => l.Contains("PreloadLuaScript OK! luaBytes count = " + scripts, StringComparison.Ordinal));
        foreach (var line in new[] { "Common/Global.lua loaded", "Main.lua loaded", "Main(false)", "LoginPanel shown", SampleShown })
            Assert.Contains(line, r.Out);
        Assert.Contains(r.Out, l => l.Contains("AssetMgr.GetAsset : assetName=ui_samplepanel", StringComparison.Ordinal));
        Assert.Equal(0, r.Count("not found lua:"));
        Assert.Equal(0, r.Count("dialog ["));
    }

    [Fact]
    public void ScriptsGetAnInstanceWithParentAndLocalTransformAsynchronously()
    {
        const string probe = """
            local R = Core.Utilities.Resourcer
            local parent = Runtime.SceneObject("probe parent")
            local id = R.GetAsync("GUI", "UI_SamplePanel", parent, function(go)
                local p = go.LocalPosition
                print(string.format("probe: async %s under %s at %g,%g,%g scale %g", go.Name, go.Parent.Name, p.x, p.y, p.z, go.LocalScale.x))
            end, Runtime.Vector3(1, 2, 3), Runtime.Quaternion(), Runtime.Vector3(2, 2, 2))
            print("probe: async id " .. tostring(id > 0))
            local id2 = R._ReuseAsync("GUI", "UI_SamplePanel", parent, function(go) print("probe: reuse async " .. go.Name) end,
                Runtime.Vector3(0, 0, 0), Runtime.Quaternion(), Runtime.Vector3(1, 1, 1))
            print("probe: reuse id " .. tostring(id2 > id))
            """;
        var r = Run("--frames", "12", "--exec", Write("probe.lua", probe));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("probe: async id true", r.Out);
        Assert.Contains("probe: reuse id true", r.Out);
        Assert.Contains("probe: async UI_SamplePanel under probe parent at 1,2,3 scale 2", r.Out);
        Assert.Contains("probe: reuse async UI_SamplePanel", r.Out);
        Assert.Equal(0, r.Count("[error]"));
    }
}
