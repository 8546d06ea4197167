using System.Text;
using Core;
using Core.Platform;
using PackTool;
using Runtime;

namespace Framework.Tests.Update;

/// <summary>
/// The first-launch copiers on real folders: the native copy over the desktop host's background copier, the
/// managed reads with their writer thread, and the phone copy that unscrambles packaged bundles, the last one
/// reached through the update engine's first-launch step.
/// </summary>
public sealed class FirstLaunchCopyTests : IDisposable
{
    private readonly EngineScope _s = new();
    private readonly List<string> _events = new();
    private int _completes;

    public FirstLaunchCopyTests()
    {
        DesktopHostActivity.Install();
        DecodeApp.SetCallback((n, t) => _events.Add("progress " + n + "/" + t), () => _completes++, e => _events.Add("error " + e));
    }

    public void Dispose()
    {
        DesktopHostActivity.Current?.Copier.Wait(5000);
        DesktopHostActivity.Uninstall();
        AppState.Platform = AppState.IsMobile ? RuntimePlatform.LinuxDesktop : AppState.Platform;
        AssetConst.IOS_Assets_ChangeName = AssetConst.IOS_Assets_ChangeSize = AssetConst.IOS_Assets_UseXXtea = false;
        _s.Dispose();
    }

    private string Packaged => AssetConst.localStreamURI;

    private static byte[] Bundle(int i, int size = 3000) =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("bundle " + i + " ", size / 8 + 1)))[..size];

    /// <summary>Packaged "and" tree of <paramref name="count"/> bundles in two folders, and its table.</summary>
    private Dictionary<string, string> PackagedTree(int count)
    {
        var table = new Dictionary<string, string>();
        for (int i = 0; i < count; i++)
        {
            string rel = (i % 2 == 0 ? "gui/" : "roles/m/") + "b" + i + ".pkb";
            Directory.CreateDirectory(Path.GetDirectoryName(Packaged + rel)!);
            File.WriteAllBytes(Packaged + rel, Bundle(i));
            table[rel] = "3000";
        }
        return table;
    }

    private void PollNative(Func<bool> until)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!until() && DateTime.UtcNow < end)
        {
            DecodeApp.Update();
            Thread.Sleep(1);
        }
        Assert.True(until(), string.Join("\n", _events));
    }

    [Fact]
    public void NativeCopyCopiesThePackagedTreeWithProgressAndOneCompletionAndReplacesStaleFiles()
    {
        var table = PackagedTree(300);
        // An earlier interrupted run left a longer file and a temporary one behind.
        Directory.CreateDirectory(_s.Cache + "gui");
        File.WriteAllBytes(_s.Cache + "gui/b0.pkb", new byte[9000]);
        File.WriteAllBytes(_s.Cache + "gui/b0.pkb.tmp", new byte[5]);

        DecodeApp.Start(table);
        PollNative(() => _completes > 0);
        for (int i = 0; i < 20; i++) DecodeApp.Update();

        Assert.Equal(1, _completes);
        Assert.DoesNotContain(_events, e => e.StartsWith("error", StringComparison.Ordinal));
        Assert.All(_events, e => Assert.EndsWith("/300", e));
        foreach (var rel in table.Keys) Assert.Equal(File.ReadAllBytes(Packaged + rel), File.ReadAllBytes(_s.Cache + rel));
        Assert.Equal(300, HostActivity.CallInt("GetCopyNum"));

        // A second run over the filled cache leaves every file at its own length.
        DecodeApp.SetCallback(null, () => _completes++, null);
        DecodeApp.Start(table);
        PollNative(() => _completes > 1);
        Assert.All(table.Keys, rel => Assert.Equal(3000, new FileInfo(_s.Cache + rel).Length));
        Assert.Empty(Directory.GetFiles(_s.Cache, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void NativeCopyFailureIsReportedOnceTenPollsLaterWithTheCopierText()
    {
        var table = PackagedTree(4);
        File.CreateSymbolicLink(Packaged + "gui/gone.pkb", Packaged + "nowhere.pkb"); // a packaged file that cannot be read
        DecodeApp.Start(table);
        Assert.True(DesktopHostActivity.Current!.Copier.Wait(5000));
        for (int i = 0; i < 9; i++) DecodeApp.Update();
        Assert.DoesNotContain(_events, e => e.StartsWith("error", StringComparison.Ordinal));
        for (int i = 0; i < 30; i++) DecodeApp.Update();
        var errors = _events.Where(e => e.StartsWith("error", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("gone.pkb", errors[0]);
        Assert.Equal(0, _completes);
    }

    [Fact]
    public void NativeUnzipUnpacksIntoTheCacheRootAndRefusesEntriesThatLeaveIt()
    {
        string zip = Path.Combine(_s.Dir.Path, "split.zip");
        using (var z = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(z.CreateEntry("lua/main.lua").Open())) w.Write("print(1)");
        }
        DecodeApp.UnzipFile(zip, "ignored");
        Assert.True(DesktopHostActivity.Current!.Copier.Wait(5000));
        Assert.Equal("ok", HostActivity.CallString("GetCopyStatus"));
        Assert.Equal("print(1)", File.ReadAllText(_s.Cache + "lua/main.lua"));

        using (var z = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Update))
        {
            using (var w = new StreamWriter(z.CreateEntry("../outside.txt").Open())) w.Write("x");
        }
        DecodeApp.UnzipFile(zip, "");
        Assert.True(DesktopHostActivity.Current!.Copier.Wait(5000));
        Assert.Contains("refused", HostActivity.CallString("GetCopyStatus"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_s.Cache.TrimEnd('/'))!, "outside.txt")));
    }

    private void PumpManaged(Func<bool> until)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!until() && DateTime.UtcNow < end)
        {
            MainThread.RunPending();
            DecodeApp.UpdateEx();
            Thread.Sleep(1);
        }
        Assert.True(until(), string.Join("\n", _events));
    }

    [Fact]
    public void ManagedCopyWritesEveryFileOnceAndRestoresTheFrameRate()
    {
        var table = PackagedTree(25);
        Time.TargetFrameRate = 30;
        DecodeApp.StartEx(table);
        Assert.Equal(60, Time.TargetFrameRate);
        DecodeApp.StartEx(table); // a second start while copying does nothing
        PumpManaged(() => _completes > 0);
        for (int i = 0; i < 5; i++) DecodeApp.UpdateEx();
        Assert.Equal(1, _completes);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Contains("progress 25/25", _events);
        foreach (var rel in table.Keys) Assert.Equal(File.ReadAllBytes(Packaged + rel), File.ReadAllBytes(_s.Cache + rel));
    }

    [Fact]
    public void ManagedCopyThatGivesAFileUpEndsFailedWithoutCompleting()
    {
        var table = PackagedTree(3);
        table["gui/missing.pkb"] = "10";
        DecodeApp.StartEx(table);
        PumpManaged(() => _events.Any(e => e.StartsWith("error", StringComparison.Ordinal)));
        for (int i = 0; i < 20; i++)
        {
            MainThread.RunPending();
            DecodeApp.UpdateEx();
            Thread.Sleep(1);
        }
        var errors = _events.Where(e => e.StartsWith("error", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.EndsWith("(gui/missing.pkb)", errors[0]);
        Assert.Equal(0, _completes);
        Assert.False(DecodeApp.isRunning);
    }

    // ---- phone copy ----

    /// <summary>Scrambles a tree of bundles with the package tool into the packaged folder and returns the originals.</summary>
    private Dictionary<string, byte[]> ScrambledPackage(bool changeName, bool head, bool xor, int count = 12)
    {
        string input = Path.Combine(_s.Dir.Path, "bundles");
        var originals = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            string rel = (i % 3 == 0 ? "gui/" : i % 3 == 1 ? "scenes/s/" : "") + "b" + i + ".pkb";
            originals[rel] = Bundle(i, 2000 + i * 37);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(input, rel))!);
            File.WriteAllBytes(Path.Combine(input, rel), originals[rel]);
        }
        if (Directory.Exists(Packaged)) Directory.Delete(Packaged.TrimEnd('/'), true);
        BundleTree.Scramble(input, Packaged.TrimEnd('/'), new BundleTree.Options(changeName, head, xor, null));
        AssetConst.IOS_Assets_ChangeName = changeName;
        AssetConst.IOS_Assets_ChangeSize = head;
        AssetConst.IOS_Assets_UseXXtea = xor;
        return originals;
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void PhoneCopyThroughTheFirstLaunchStepUnscramblesEveryBundleToItsOriginalPath(bool changeName, bool head, bool xor)
    {
        var originals = ScrambledPackage(changeName, head, xor);
        Directory.CreateDirectory(_s.Cache + "gui");
        File.WriteAllBytes(_s.Cache + "gui/b0.pkb", new byte[50000]); // stale longer file of an earlier run
        AppState.Platform = RuntimePlatform.IPhone;
        var progress = new List<int>();
        _s.Vm.onProcess = (n, t) => progress.Add(n);
        _s.Vm.onError = (k, t) => _events.Add("error " + t);
        _s.Vm.onState = st => _events.Add("state " + (int)st);
        _s.Vm.state = VersionMgr.UpdateState.deCodeApp;
        _s.StepUntil(() => _events.Contains("state 15"));

        Assert.DoesNotContain(_events, e => e.StartsWith("error", StringComparison.Ordinal));
        Assert.Equal(_s.Vm.installVD.appShowVersion, new SettingsStore(_s.Dir["data"]).GetString(VersionMgr.LOCAL_APP_DECODE_FLG));
        foreach (var (rel, bytes) in originals) Assert.Equal(bytes, File.ReadAllBytes(_s.Cache + rel));
        Assert.Equal(progress.OrderBy(n => n), progress);
        Assert.Empty(Directory.GetFiles(_s.Cache, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void TheClientSettingMakesTheDesktopTakeThePhoneCopy()
    {
        Assert.False(DecodeIOSApp.IsPhoneBranch);
        string settings = _s.Dir["settings"];
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, ClientSettings.FileName), "{\"platform\":{\"emulate\":\"iphone\"}}");
        ClientSettings.DataFolder = settings;
        try { Assert.True(DecodeIOSApp.IsPhoneBranch); }
        finally { ClientSettings.DataFolder = null; }
    }

    [Fact]
    public void WithoutAHostTheNativeCopyStepCompletesAtOnce()
    {
        DesktopHostActivity.Uninstall();
        _s.Vm.onState = st => _events.Add("state " + (int)st);
        _s.Vm.state = VersionMgr.UpdateState.deCodeApp;
        _s.Vm.Step();
        Assert.Contains("state 8", _events);
    }

    [Fact]
    public void PhoneCopyReportsAFaultOnceAndStopsTheOtherThreads()
    {
        ScrambledPackage(changeName: true, head: true, xor: true, count: 60);
        string victim = Directory.GetFiles(Packaged, "*_b7.pkb").Single();
        File.WriteAllBytes(victim, File.ReadAllBytes(victim)[..40]); // truncated: does not decode to its size
        AppState.Platform = RuntimePlatform.IPhone;
        _s.Vm.Init();
        int errors = 0, completes = 0;
        BundleCreater.SetFileDic();
        var table = AssetConst.VerToDic(File.ReadAllText(Packaged + BundleTree.SizeTableFile));
        DecodeIOSApp.StartCopy(table, () => completes++, null, (k, t, st) =>
        {
            errors++;
            Assert.Equal(VersionMgr.ErrorType.io, k);
            Assert.Contains("b7.pkb", t);
        });
        Assert.True(DecodeIOSApp.Join(5000));
        for (int i = 0; i < 20; i++) DecodeIOSApp.UpdateCopy();
        Assert.Equal(1, errors);
        Assert.Equal(0, completes);
        EngineLog.DeliverQueued();
        Assert.Single(_s.Log.Texts, t => t.Contains("DecodeIOSApp._CopyFile SetError errorMessage:") && t.Contains("b7.pkb"));
    }

    [Fact]
    public void PhoneCopyRefusesANameMapTargetOutsideTheCache()
    {
        EngineLog.DeliverQueued();
        ScrambledPackage(changeName: true, head: false, xor: false, count: 1);
        string scrambled = Path.GetFileName(Directory.GetFiles(Packaged, "*b0.pkb")[0]);
        File.WriteAllText(Packaged + BundleTree.NameMapFile, "../../escape.pkb:" + scrambled);
        BundleCreater.SetFileDic();
        string? error = null;
        DecodeIOSApp.StartCopy(AssetConst.VerToDic(File.ReadAllText(Packaged + BundleTree.SizeTableFile)), null, null, (k, t, st) => error = t);
        Assert.True(DecodeIOSApp.Join(5000));
        DecodeIOSApp.UpdateCopy();
        Assert.Contains("refused", error);
        Assert.False(File.Exists(Path.Combine(_s.Dir.Path, "escape.pkb")));
    }
}
