using System.Text;
using Core.Utilities;
using Runtime;

namespace Client.Tests;

/// <summary>
/// The resource store inside the running client: a probe run through --exec gets, pools and recycles a UI
/// instance and counts a texture; in update mode the scripts come from the scripts bundle of the cache folder,
/// else of the packaged folder, else the fatal-data alert is raised.
/// </summary>
public sealed class ResourceStoreRunTests : IDisposable
{
    private readonly TempFolder _dir = new("store-run");
    private readonly string _data;

    public ResourceStoreRunTests()
    {
        _data = _dir["data"];
        Directory.CreateDirectory(_data);
    }

    public void Dispose() => _dir.Dispose();

    // The sample login panel holds an instance of the template and a use of the texture: it gives them back
    // first, so the probe's counts start from nothing held.
    private const string Probe = """
        local R = Core.Utilities.Resourcer
        if LoginPanel ~= nil then LoginPanel.Close() end
        print("probe: start")
        local a = R.Get("GUI", "UI_SamplePanel")
        print("probe: first " .. a.Name .. " active=" .. tostring(a.ActiveInHierarchy))
        R.Recycle(a)
        print("probe: pooled under " .. a.Parent.Name .. " active=" .. tostring(a.ActiveInHierarchy))
        local b = R.Get("GUI", "UI_SamplePanel")
        print("probe: again same=" .. tostring(a == b) .. " active=" .. tostring(b.ActiveInHierarchy))
        R.Recycle(b, false)
        local c = R.Get("GUI", "UI_SamplePanel")
        print("probe: after unpooled recycle same=" .. tostring(c == b))
        local t1 = R.GetTexture("Texture", "sample_panel")
        local t2 = R.GetTexture("Texture", "sample_panel")
        print("probe: texture same=" .. tostring(t1 == t2))
        R.ReleaseTexture("Texture", "sample_panel", 1)
        local t3 = R.GetTexture("Texture", "sample_panel")
        print("probe: after one release same=" .. tostring(t3 == t1))
        R.ReleaseTexture("Texture", "sample_panel", 2)
        print("probe: after releasing every use destroyed=" .. tostring(t1.IsAlive == false))
        """;

    private string Write(string name, string text) => _dir.File(name, text);

    private ClientRun.Result Run(params string[] args)
    {
        var r = ClientProcess.Run(new[] { "--data", _data, "--headless" }.Concat(args));
        return new ClientRun.Result(r.ExitCode, r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList(), r.Errors);
    }

    private string UpdateModeConfig() => Write("update.json", """{ "GameConfig": { "useLocalAssets": false, "logLevel": "DEBUG" } }""");

    /// <summary>A scripts bundle as the update stores it: each script scrambled with the script key.</summary>
    private static void WriteScriptsBundle(string file, string mainText)
    {
        BundleCryptosystem.SetXXTeaKeyBytes();
        var scripts = new Dictionary<string, string>
        {
            ["Lua/Common/Global.lua"] = "print('Common/Global.lua loaded')",
            ["Lua/Main.lua"] = mainText + "\nfunction Main(skip) print('Main(' .. tostring(skip) .. ')') end\nfunction DisposeGame() print('DisposeGame()') end",
        };
        var files = scripts.Select(kv => new KeyValuePair<string, byte[]>(kv.Key, BundleCryptosystem.ConfuseLuaFile(Encoding.UTF8.GetBytes(kv.Value))!));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PackageWriter.Write(files));
    }

    private string CacheScripts => Path.Combine(_data, "persistent", "assets", "lua", "lua.pkb");

    private string PackagedScripts => Path.Combine(_data, "PackagedAssets", "and", "lua", "lua.pkb");

    /// <summary>The sample bundles as the package tool lays them out in the packaged folder, from the program's built-in copy of the content.</summary>
    private void WritePackagedSampleBundles()
    {
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var (rel, bundle) in new[] { ("GUI/UI_SamplePanel.template", "gui/ui_samplepanel"), ("Texture/sample_panel.png", "texture/sample_panel") })
        {
            var entry = new KeyValuePair<string, byte[]>(Path.GetFileName(rel), File.ReadAllBytes(Path.Combine(resources, rel)));
            string target = Path.Combine(_data, "PackagedAssets", "and", bundle + ".pkb");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, PackageWriter.Write(new[] { entry }, entry.Key));
        }
    }

    private static void AssertProbe(ClientRun.Result r, string path)
    {
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("probe: first UI_SamplePanel active=true", r.Out);
        Assert.Contains("probe: pooled under _gameObjectPool active=false", r.Out);
        Assert.Contains("probe: again same=true active=true", r.Out);
        Assert.Contains("probe: after unpooled recycle same=false", r.Out);
        Assert.Contains("probe: texture same=true", r.Out);
        Assert.Contains("probe: after one release same=true", r.Out); // two uses: one release keeps it
        Assert.Contains("probe: after releasing every use destroyed=true", r.Out);
        // The unpooled recycle dropped the last reference: the template was unloaded and loaded again.
        Assert.Contains("probe: start", r.Out);
        var probeLines = r.Out.Skip(r.Find("probe: start")).ToList();
        Assert.Equal(2, probeLines.Count(l => l.Contains("UpdateAsset " + path + "gui/ui_samplepanel", StringComparison.Ordinal)));
        Assert.Equal(1, probeLines.Count(l => l.Contains("UpdateAsset " + path + "texture/sample_panel", StringComparison.Ordinal)));
    }

    [Fact]
    public void ProbeGetsPoolsAndRecyclesAUiInstanceAndCountsATexture()
    {
        var r = Run("--frames", "3", "--exec", Write("probe.lua", Probe));
        AssertProbe(r, "");
        Assert.Equal(0, r.Count("[error]"));
    }

    [Fact]
    public void InUpdateModeTheCachedScriptsAndThePackagedBundlesAreUsed()
    {
        WriteScriptsBundle(CacheScripts, "print('cached Main.lua')");
        WritePackagedSampleBundles();
        using var server = new UpToDateServer(_dir.Path);
        server.Prepare(_data);
        var r = Run("--frames", "100", "--dt", "0.02", "--config", UpdateModeConfig(), "--exec", Write("probe.lua", Probe));
        Assert.Contains("cached Main.lua", r.Out);
        Assert.DoesNotContain("Main.lua loaded", r.Out); // the built-in Main.lua did not run
        Assert.Contains("Main(false)", r.Out);
        AssertProbe(r, "");
        Assert.Contains(r.Out, l => l.Contains("AssetMgr.GetAsset : assetName=ui_samplepanel", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheCachedBundleThePackagedOneRunsAndWithoutEitherTheAlertIsRaised()
    {
        WriteScriptsBundle(PackagedScripts, "print('packaged Main.lua')");
        using var server = new UpToDateServer(_dir.Path);
        server.Prepare(_data);
        var r = Run("--frames", "100", "--dt", "0.02", "--config", UpdateModeConfig());
        Assert.Contains("packaged Main.lua", r.Out);

        File.Delete(PackagedScripts);
        r = Run("--frames", "100", "--dt", "0.02", "--config", UpdateModeConfig());
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain(r.Out, l => l.Contains("Main.lua loaded", StringComparison.Ordinal) || l.Contains("Main(false)", StringComparison.Ordinal));
        Assert.Contains(r.Out, l => l.Contains("Preload. Don't load bundle of lua !", StringComparison.Ordinal));
        Assert.Equal(1, r.Count("dialog [提示] Preload. Don't load bundle of lua !"));
        Assert.Contains(r.Out, l => l.Contains("not found lua:main", StringComparison.Ordinal));
    }
}
