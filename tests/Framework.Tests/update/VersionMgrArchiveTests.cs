using System.Text;
using Core;
using Runtime;
using static Fixtures.ArchiveBuilder;

namespace Framework.Tests.Update;

/// <summary>
/// The download, extraction and preload phases in process against the dev update server: the engine's own
/// files inside an archive, left-over archives, a local version file that cannot be written, a run cleared
/// during an extraction, and the preload list.
/// </summary>
public sealed class VersionMgrArchiveTests : IDisposable
{
    private readonly EngineScope _s = new();

    public VersionMgrArchiveTests()
    {
        _s.Vm.Init();
        Settings.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, "1.0.0"); // not a first start
        _s.Serve("ver/and/auditVersion.txt", "");
    }

    public void Dispose() => _s.Dispose();

    private static Entry E(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    // Publishes archives for versions 2.. (one list of entries each) and the record listing their lengths.
    private void Publish(params Entry[][] archives)
    {
        var sizes = new List<string> { "1=0" };
        for (int i = 0; i < archives.Length; i++)
        {
            string path = Path.Combine(_s.Www, "res", "and", "update.upk" + (i + 1));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteZip(path, archives[i]);
            sizes.Add((i + 2) + "=" + new FileInfo(path).Length);
        }
        _s.Serve("ver/and/versionData.txt", "and;1;1.0.0;" + string.Join(",", sizes) + ";1.1." + (archives.Length + 1) + ";");
    }

    private void RunToEnd()
    {
        _s.Start(onChecked: b => { if (b) _s.Vm.UpdateNextVersion(); else _s.Vm.LoadPreload(); });
        _s.StepUntil(() => _s.Events.Contains("complete") || _s.Events.Any(e => e.StartsWith("error", StringComparison.Ordinal)));
    }

    [Fact]
    public void EntriesNamingTheEnginesOwnFilesAreSkipped()
    {
        Publish(new[]
        {
            E("ok/in.txt", "fine"), E("versionData", ";99;"), E("sourcesUpdateURL.txt", "http://elsewhere/"),
            E("./versionFileURL.txt", "http://elsewhere/"), E("errorLog.txt", "x"), E("luaStr.txt", "x"),
            E("update.upk7", "x"), E("appSpliteUpk1", "x"), E("deeper/versionData", "kept: not the root's"),
        });
        RunToEnd();
        Assert.Contains("complete", _s.Events);
        Assert.Equal("fine", File.ReadAllText(_s.Cache + "ok/in.txt"));
        Assert.Equal(";2;", File.ReadAllText(_s.Cache + "versionData"));
        foreach (var f in new[] { "sourcesUpdateURL.txt", "versionFileURL.txt", "errorLog.txt", "luaStr.txt", "update.upk7", "appSpliteUpk1" })
            Assert.False(File.Exists(_s.Cache + f), f);
        Assert.True(File.Exists(_s.Cache + "deeper/versionData"));
        EngineLog.DeliverQueued();
        var skipped = _s.Log.Lines.Where(l => l.Text.Contains("RarCompress skips", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.True(skipped.Count == 7, string.Join("\n", skipped));
    }

    [Fact]
    public void OutsideUpdateModeTheRunGoesStraightToPreloadAndDone()
    {
        _s.Vm.StartUpdate(() => _s.Events.Add("complete"), null, st => _s.Events.Add("state " + (int)st), null, false, null, null, false);
        _s.Vm.Step();
        Assert.Equal(new[] { "state 7", "state 5", "complete" }, _s.Events);
        Assert.False(AssetMgr.useUpdate);
        Assert.Empty(_s.Server.Requests);
    }

    [Fact]
    public void ClearDuringADownloadStopsTheLoaderAndNothingIsCalledBackAfterwards()
    {
        Publish(new[] { E("a.txt", new string('x', 100_000)) });
        _s.Server.AddFault(new DevServers.UpdateServer.Fault("/res/and/update.upk1", DevServers.UpdateServer.FaultKind.Stall, 400));
        _s.Start(onChecked: _ => _s.Vm.UpdateNextVersion());
        _s.StepUntil(() => _s.Vm.state == VersionMgr.UpdateState.load);
        // Well inside the server's stall, so the request has reached it before the clear.
        Thread.Sleep(150);
        _s.Vm.Clear();
        int seen = _s.Events.Count;
        for (int i = 0; i < 100; i++)
        {
            MainThread.RunPending();
            _s.Vm.Step();
            Thread.Sleep(10);
        }
        Assert.Equal(seen, _s.Events.Count);
        Assert.Equal(VersionMgr.UpdateState.none, _s.Vm.state);
        Assert.Equal(1, _s.Server.Requests.Count(r => r.Path == "/res/and/update.upk1"));
    }

    [Fact]
    public void FunnelEventsFollowTheRun()
    {
        var sent = new List<string>();
        DataAnalysisToSDK.Received += (type, json) => sent.Add(type + " " + json);
        Publish(new[] { E("a.txt", "2") }, new[] { E("a.txt", "3") });
        RunToEnd();
        Assert.Equal(new[]
        {
            "DataType_GetGameVersionData {}", "DataType_StartDownResource {\"version\":\"2\"}",
            "DataType_ExtractUPKFinish {}", "DataType_FinishDownResource {\"version\":\"-1\"}", "DataType_ExtractUPKFinish {}",
            "DataType_PreloadFinish {}",
        }, sent);
    }

    [Fact]
    public void ArchivesOfVersionsAlreadyInPlaceAreDeletedAtTheNextRun()
    {
        Publish(new[] { E("a.txt", "2") }, new[] { E("a.txt", "3") });
        // A run stopped between saving version 2 and deleting its archive.
        _s.Vm.localUpdateVer = 2;
        File.WriteAllText(_s.Cache + "update.upk1", "left over");
        RunToEnd();
        Assert.Contains("complete", _s.Events);
        Assert.False(File.Exists(_s.Cache + "update.upk1"));
        Assert.DoesNotContain(_s.Server.Requests, r => r.Path.EndsWith("upk1", StringComparison.Ordinal));
        Assert.Equal("3", File.ReadAllText(_s.Cache + "a.txt"));
    }

    [Fact]
    public void LocalFileThatCannotBeWrittenIsAnIoErrorThatKeepsTheArchive()
    {
        Publish(new[] { E("a.txt", "2") });
        _s.Start(onChecked: _ =>
        {
            Directory.CreateDirectory(_s.Vm.localVersionPath + ".tmp"); // the temporary name is taken
            _s.Vm.UpdateNextVersion();
        });
        _s.StepUntil(() => _s.Events.Any(e => e.StartsWith("error", StringComparison.Ordinal)));
        Assert.Contains(_s.Events, e => e.StartsWith("error io cannot write the local version file", StringComparison.Ordinal));
        Assert.True(File.Exists(_s.Cache + "update.upk1"));
        Assert.Equal(";1;", File.ReadAllText(_s.Vm.localVersionPath));
    }

    [Fact]
    public void ClearDuringAnExtractionStopsItAndItsReportsNeverReachTheNextRun()
    {
        var many = Enumerable.Range(0, 3000).Select(i => E("m/f" + i + ".txt", new string('x', 2000))).ToArray();
        Publish(many);
        var reports = new List<int>();
        _s.Start(onChecked: _ => _s.Vm.UpdateNextVersion());
        _s.Vm.onProcess = (c, t) => { if (_s.Vm.state == VersionMgr.UpdateState.code) reports.Add(c); };
        _s.StepUntil(() => _s.Vm.state == VersionMgr.UpdateState.code && reports.Count > 0);
        _s.Vm.Clear();
        Assert.Equal(VersionMgr.UpdateState.none, _s.Vm.state);
        int written = Directory.GetFiles(_s.Cache + "m").Length;
        Thread.Sleep(300);
        Assert.InRange(Directory.GetFiles(_s.Cache + "m").Length, written, written + 2); // stopped after the entry in progress
        Assert.Equal(1, _s.Vm.localUpdateVer);

        // A new run extracts the archive completely; nothing of the stopped job is counted.
        _s.Events.Clear();
        RunToEnd();
        Assert.Contains("complete", _s.Events);
        Assert.Equal(2, _s.Vm.localUpdateVer);
        Assert.Equal(3000, Directory.GetFiles(_s.Cache + "m").Length);
    }

    [Fact]
    public void WorkerStoppedUnderARunningExtractionKeepsTheArchiveForTheNextRun()
    {
        var many = Enumerable.Range(0, 3000).Select(i => E("m/f" + i + ".txt", new string('x', 2000))).ToArray();
        Publish(many);
        var reports = 0;
        _s.Start(onChecked: _ => _s.Vm.UpdateNextVersion());
        _s.Vm.onProcess = (c, t) => { if (_s.Vm.state == VersionMgr.UpdateState.code) reports++; };
        _s.StepUntil(() => _s.Vm.state == VersionMgr.UpdateState.code && reports > 0);
        Threader.Clear(); // the launcher's clear of the background jobs
        for (int i = 0; i < 20; i++) _s.Vm.Step();
        Assert.DoesNotContain(_s.Events, e => e.StartsWith("error", StringComparison.Ordinal));
        Assert.True(File.Exists(_s.Cache + "update.upk1"));
        Assert.Equal(1, _s.Vm.localUpdateVer);

        _s.Events.Clear();
        RunToEnd();
        Assert.Contains("complete", _s.Events);
        Assert.Equal(3000, Directory.GetFiles(_s.Cache + "m").Length);
    }

    [Theory]
    [InlineData(";b,a,c", new[] { "a", "PreloadLuaScript", "b", "c" })]
    [InlineData(";", new[] { "PreloadLuaScript" })]
    [InlineData("x", new[] { "PreloadLuaScript" })]
    [InlineData("any;Texture/B,texture/a\n,gui/Z,gui/_y", new[] { "gui/_y", "gui/z", "PreloadLuaScript", "texture/a", "texture/b" })]
    public void PreloadListIsLowerCasedSortedByOrdinalWithTheMarkerInTheMiddle(string text, string[] expected)
    {
        File.WriteAllText(_s.Dir["res/preloadFiles.txt"], text);
        BuiltInResources.Refresh();
        Assert.Equal(expected, _s.Vm.GetPreloadFileList());
    }

    [Fact]
    public void MissingCachedPreloadListFallsBackToThePackagedOneWithAWarning()
    {
        File.WriteAllText(_s.Dir["res/preloadFiles.txt"], ";b,a");
        BuiltInResources.Refresh();
        Directory.CreateDirectory(_s.Cache);
        File.WriteAllText(_s.Vm.localVersionPath, ";1;preloadFiles");
        _s.Vm.ResetForTests();
        _s.Vm.Init();
        Assert.True(_s.Vm.HasUpdate("preloadFiles"));
        Assert.Equal(new[] { "a", "PreloadLuaScript", "b" }, _s.Vm.GetPreloadFileList());
        Assert.True(_s.Log.Any("the cached preload list is missing; using the packaged one"));
    }

    [Fact]
    public void PausesAfterEntriesCostAtMostATenthOfTheWork()
    {
        string zip = _s.Dir["many.zip"];
        WriteZip(zip, Enumerable.Range(0, 2000).Select(i => E("f" + i, "tiny")));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        new RarCompress().DeCompress(zip, _s.Dir["plain"], null, 0, true);
        var plain = sw.Elapsed;
        sw.Restart();
        new RarCompress { pauseByWork = true }.DeCompress(zip, _s.Dir["out"], null, 1, true);
        var paced = sw.Elapsed;
        Assert.Equal(2000, Directory.GetFiles(_s.Dir["out"]).Length);
        // A pause after every entry would add at least 2 s here.
        Assert.True(paced < plain * 1.5 + TimeSpan.FromSeconds(0.5), "paced " + paced + ", without pauses " + plain);
    }
}
