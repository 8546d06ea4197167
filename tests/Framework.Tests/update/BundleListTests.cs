using System.Globalization;
using System.Text;
using Core;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.Update;

/// <summary>The older bundle-list system: its version rules, lists, loader gate, checksum check and downloader.</summary>
public sealed class BundleListTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly string _cache;

    public BundleListTests()
    {
        new SceneObject("GameRoot").AddComponent<Engine>();
        _cache = VersionManager.CachePath;
        Directory.CreateDirectory(_cache);
        BuiltInResources.Root = Path.Combine(_scope.Host.Data.Path, "builtin");
    }

    public void Dispose()
    {
        BuiltInResources.Root = null!;
        _scope.Dispose();
    }

    private static VersionBundle Item(string id) => new() { id = id, url = id + ".pkb" };

    [Theory]
    [InlineData("1.2.10", "1.3.0", -1)]
    [InlineData("1.3.0", "1.2.10", 1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("2.0.0", "10.0.0", -1)]
    [InlineData("99999.99999.99999", "1.0", 1)] // too long for the joined number, still ordered
    public void VersionsCompareNumberByNumber(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(VersionNumbers.Compare(a, b)));
        Assert.Equal(123, new VersionConfig { version = "1.2.3" }.versionValue);
        Assert.Equal(0, new VersionBundleConfig { version = "99999.99999.99999" }.versionValue);
    }

    [Fact]
    public void SecondConstructionsFailOrLog()
    {
        Assert.Equal("Error: Please use instance to get VersionManager.", Assert.Throws<InvalidOperationException>(() => new VersionManager()).Message);
        Assert.Equal("Error: Please use instance to get BundleManager.", Assert.Throws<InvalidOperationException>(() => new BundleManager()).Message);
        _ = new DownloadManager();
        Assert.Equal(1, _scope.Count("Please use instance to get DownloadManager"));
    }

    [Fact]
    public void ListsAreJsonWithFieldNamesAsKeysAndUnsignedChecksums()
    {
        var list = new VersionBundleConfig { version = "1.0.2", bundles = { new VersionBundle { id = "gui", url = "b/gui.pkb", level = -1, crc = 4000000000, size = 3000000000, isEncrypted = true } } };
        VersionManager.instance._Write("lists/" + VersionManager._LOCAL_CACHE_CONFIG, list);
        string json = File.ReadAllText(Path.Combine(_cache, "lists", VersionManager._LOCAL_CACHE_CONFIG));
        Assert.Contains("\"crc\":4000000000", json);
        Assert.Contains("\"isEncrypted\":true", json);
        var back = VersionManager.instance._Read("lists/" + VersionManager._LOCAL_CACHE_CONFIG)!;
        Assert.Equal((4000000000u, 3000000000u, -1, "b/gui.pkb"), (back.bundles[0].crc, back.bundles[0].size, back.bundles[0].level, back.bundles[0].url));

        File.WriteAllText(Path.Combine(_cache, "broken.dat"), "{\"version\":");
        Assert.Null(VersionManager.instance._Read("broken.dat"));
        Assert.Equal(1, _scope.Count("VersionManager:Read - Error: "));
        Assert.Null(VersionManager.instance._Read("missing.dat"));
        Assert.Null(VersionManager.instance.GetVersionBundle("gui"));
        Assert.Equal(1, _scope.Count("VersionManager:GetVersion - Not exist VersionConfig"));
    }

    private void LoadVersionFrom(string json)
    {
        string file = Path.Combine(_scope.Host.Data.Path, "version.json");
        File.WriteAllText(file, json);
        string settings = Path.Combine(_scope.Host.Data.Path, "settings");
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, ClientSettings.FileName), "{\"bundles\":{\"versionUrl\":\"" + file + "\"}}");
        ClientSettings.DataFolder = settings;
        bool done = false, failed = false;
        VersionManager.instance.LoadVersion(() => done = true, () => failed = true);
        for (int i = 0; i < 200 && !done && !failed; i++)
        {
            MainThread.RunPending();
            _scope.Host.Step();
            Thread.Sleep(1);
        }
        ClientSettings.DataFolder = null;
        Assert.True(done);
    }

    [Fact]
    public void LoadConfigTakesTheCurrentListAndReportsAMissingBuiltInOne()
    {
        var outcome = new List<string>();
        VersionManager.instance.LoadConfig(() => outcome.Add("ok"), () => outcome.Add("error"));
        Assert.Equal(new[] { "error" }, outcome); // no version yet

        LoadVersionFrom("{\"version\":\"1.2.10\",\"language\":\"zh\",\"os\":\"and\",\"other\":[{\"key\":\"k\",\"value\":\"v\"}]}");
        Assert.Equal("v", VersionManager.instance.version!.other[0].value);

        // The cached list counts as current only when not older; "1.3.0" is newer than "1.2.10".
        VersionManager.instance._Write(VersionManager._LOCAL_CACHE_CONFIG,
            new VersionBundleConfig { version = "1.3.0", bundles = { Item("cached") } });
        outcome.Clear();
        VersionManager.instance.LoadConfig(() => outcome.Add("ok"), () => outcome.Add("error"));
        Assert.Equal(new[] { "ok" }, outcome);
        Assert.Equal("cached", VersionManager.instance.GetVersionBundle("cached")!.id);

        // An older cached list and no built-in list: the built-in one is missing.
        VersionManager.instance._Write(VersionManager._LOCAL_CACHE_CONFIG, new VersionBundleConfig { version = "1.2.9" });
        outcome.Clear();
        VersionManager.instance.LoadConfig(() => outcome.Add("ok"), () => outcome.Add("error"));
        Assert.Equal(new[] { "error" }, outcome);
        Assert.Equal(1, _scope.Count("读取本地config文件失败"));

        // A current built-in list is taken as it stands.
        Directory.CreateDirectory(Path.Combine(BuiltInResources.Root, "MAIN"));
        File.WriteAllText(Path.Combine(BuiltInResources.Root, "MAIN", "config.txt"), "{\"version\":\"1.2.10\",\"bundles\":[{\"id\":\"builtin\",\"url\":\"x.pkb\",\"level\":0,\"crc\":1,\"size\":2,\"isEncrypted\":false}]}");
        BuiltInResources.Refresh();
        outcome.Clear();
        VersionManager.instance.LoadConfig(() => outcome.Add("ok"), () => outcome.Add("error"));
        Assert.Equal(new[] { "ok" }, outcome);
        Assert.Equal("builtin", VersionManager.instance.shouldLoadBundles![0].id);
    }

    [Fact]
    public void TheGateKeepsFiveLoadsRunningAndStartsTheSixthWithinAFifthOfASecondAfterOneEnds()
    {
        var started = new List<BundleLoader>();
        BundleLoader.LoadStep = l => started.Add(l);
        var ended = new List<string>();
        for (int i = 0; i < 7; i++) BundleManager.instance.Load(Item("b" + i), () => ended.Add("ok"), () => ended.Add("error"));
        Assert.Equal(5, started.Count);
        _scope.Host.Step(30, 0.05);
        Assert.Equal(5, started.Count);
        Assert.Equal(5, BundleManager.instance.runningCount);

        started[0]._LoadComplete(null);
        double before = Time.SinceStart;
        while (started.Count < 6 && Time.SinceStart - before < 1) _scope.Host.Step(1, 0.05);
        Assert.Equal(6, started.Count);
        Assert.InRange(Time.SinceStart - before, 0, 0.2 + 1e-6);
        Assert.Equal("b5", started[5].versionBundle.id);
        Assert.Equal(new[] { "ok" }, ended);
        Assert.Equal(5, BundleManager.instance.runningCount);
    }

    [Fact]
    public void LoadsReportsOnceAfterTheLastEndsAndAFailedLoaderIsReplaced()
    {
        var started = new List<BundleLoader>();
        BundleLoader.LoadStep = l => started.Add(l);
        var outcome = new List<string>();
        var loaders = BundleManager.instance.Loads(new[] { Item("a"), Item("b") }, () => outcome.Add("ok"), () => outcome.Add("error"));
        Assert.Equal(2, loaders.Count);
        started[0]._LoadComplete(null);
        Assert.Empty(outcome);
        started[1]._LoadFailed("b failed");
        Assert.Equal(new[] { "error" }, outcome);

        // A completed loader answers at once; a failed one is replaced by a fresh one.
        var again = new List<string>();
        Assert.Same(started[0], BundleManager.instance.Load(Item("a"), () => again.Add("a ok"), null));
        var fresh = BundleManager.instance.Load(Item("b"), () => again.Add("b ok"), null);
        Assert.NotSame(started[1], fresh);
        Assert.Equal(new[] { "a ok" }, again);
        Assert.Empty(BundleManager.instance.Loads(Array.Empty<VersionBundle?>(), () => outcome.Add("empty"), () => outcome.Add("empty")));
        Assert.Equal(new[] { "error" }, outcome);

        BundleManager.instance.Unload("nobody", false);
        Assert.Equal(1, _scope.Count("Error: Not exist IBundleLoader about nobody"));
    }

    private (BundleLoader Loader, byte[] Bytes) CachedBundle(string id, bool rightCrc)
    {
        byte[] bundle = Runtime.PackageWriter.Write(new Dictionary<string, byte[]> { ["hello.txt"] = Encoding.UTF8.GetBytes("hi from " + id) });
        File.WriteAllBytes(Path.Combine(_cache, id + ".pkb"), bundle);
        uint crc = Crc32.Of(bundle) ^ (rightCrc ? 0u : 1u);
        File.WriteAllText(Path.Combine(_cache, id + "_crc"), crc.ToString(CultureInfo.InvariantCulture)); // the marker agrees either way
        return (new BundleLoader(new VersionBundle { id = id, url = id + ".pkb", crc = crc }), bundle);
    }

    [Fact]
    public void TheChecksumCheckReadsTheCachedFileItself()
    {
        var (good, _) = CachedBundle("good", rightCrc: true);
        good._Download();
        Assert.True(good.isLoadComplete);
        Assert.Equal("hi from good", good.GetText("hello"));
        Assert.Null(good.GetText(""));

        // The marker matches the list but the file does not: it goes to the downloader instead of loading.
        var (bad, _) = CachedBundle("bad", rightCrc: false);
        bad._Download();
        Assert.False(bad.isLoadComplete);
        Assert.NotNull(DownloadManager.instance.GetDownloadData("bad.pkb"));

        var escaping = new BundleLoader(new VersionBundle { id = "x", url = "../../etc/passwd" });
        escaping._Download();
        Assert.True(escaping.isLoadEnd && !escaping.isLoadComplete);
        var encrypted = new BundleLoader(new VersionBundle { id = "e", url = "e.pkb", isEncrypted = true });
        encrypted._Download();
        Assert.True(encrypted.isLoadEnd && !encrypted.isLoadComplete);
        Assert.Equal(1, _scope.Count("Error: encrypted bundles are not supported - e"));
        Assert.Null(good.GetClass("Any", "code"));
        Assert.Equal(1, _scope.Count("Error: GetClass not supported"));
    }

    [Fact]
    public void TheRegistryFindsAssetsInTheOpenedPackagesOfItsLoaders()
    {
        var (_, _) = CachedBundle("texts", rightCrc: true);
        uint crc = uint.Parse(File.ReadAllText(Path.Combine(_cache, "texts_crc")), CultureInfo.InvariantCulture);
        BundleLoader.LoadStep = l => l._Download();
        var ended = new List<string>();
        var loader = BundleManager.instance.Load(new VersionBundle { id = "texts", url = "texts.pkb", crc = crc }, () => ended.Add("ok"), () => ended.Add("error"));
        Assert.Equal(new[] { "ok" }, ended);
        Assert.Equal(0, BundleManager.instance.runningCount);
        Assert.Same(loader, BundleManager.instance.GetByContentName("hello"));
        Assert.Same(loader, BundleManager.instance.GetByContentNameAndType<TextAsset>("hello"));
        Assert.Null(BundleManager.instance.GetByContentNameAndType<Texture>("hello"));
        Assert.Equal("hi from texts", BundleManager.instance.GetAsset<TextAsset>("hello")!.Text);
        Assert.Null(BundleManager.instance.GetByContentName("absent"));

        Template? got = null;
        bool called = false;
        loader!.GetPrefabAsync("hello", t => { called = true; got = t; }); // a text, not a template
        for (int i = 0; i < 50 && !called; i++)
        {
            MainThread.RunPending();
            _scope.Host.Step();
        }
        Assert.True(called);
        Assert.Null(got);

        BundleManager.instance.Unload("texts", true);
        Assert.Null(BundleManager.instance.Get("texts"));
        Assert.Null(loader.bundle);
    }

    [Fact]
    public void TheDownloaderRefusesARepeatAndItsCompletionMeansSuccess()
    {
        var (loader, bundle) = CachedBundle("later", rightCrc: true);
        File.Delete(Path.Combine(_cache, "later_crc"));
        loader._Download();
        DownloadManager.instance.Download("later.pkb", _ => { });
        Assert.Equal(1, _scope.Count("Error: Please wait download complete !"));

        DownloadManager.instance.Init();
        var end = DateTime.UtcNow.AddSeconds(5);
        while (DownloadManager.instance.currentUrl != "later.pkb" && DateTime.UtcNow < end) Thread.Sleep(1);
        DownloadManager.instance.OnDownloadProgress(10, 20, 50);
        Assert.Equal(50, DownloadManager.instance.GetDownloadData("later.pkb")!.progressPercentage);
        DownloadManager.instance.OnDownloadCompleted(cancelled: false, error: null);
        Assert.True(loader.isLoadComplete);
        Assert.Equal(Crc32.Of(bundle).ToString(CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(_cache, "later_crc")));
        DownloadManager.instance.Dispose();
    }
}
