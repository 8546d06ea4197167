using DevServers;
using Fixtures;

namespace Client.Tests;

/// <summary>
/// Whole update runs driven from a script in the headless client: downloads from nginx (and the dev update
/// server for faults), extraction into the cache folder, the local version moving archive by archive, the
/// preload and what a restart after a failure or a kill does.
/// </summary>
public sealed class UpdateDownloadRunTests : IDisposable
{
    private readonly UpdateProbe _p = new();

    public void Dispose() => _p.Dispose();

    private string CacheFile(string rel) => Path.Combine(FindCache(), rel);

    // The cache root is the persistent data folder's "assets" folder (with --data, a folder below the data folder).
    private string FindCache() =>
        Directory.GetDirectories(_p.Data, "assets", SearchOption.AllDirectories).First();

    private void AssertCleanCache(UpdateProbe.Result r)
    {
        Assert.True(r.Find("UPD end local=5 state=5") >= 0, r.All);
        Assert.Equal(";5;", File.ReadAllText(CacheFile("versionData")));
        Assert.Equal("v5", File.ReadAllText(CacheFile("common/hello.txt")));
        foreach (var (f, text) in new[] { ("v2.txt", "2"), ("v3.txt", "3"), ("v5.txt", "5"), ("sub/dir/deep.txt", "deep 3") })
            Assert.Equal(text, File.ReadAllText(CacheFile(f)));
        Assert.Empty(Directory.GetFiles(FindCache(), "update.upk*"));
    }

    [Fact]
    public void FullRunFetchesEachArchiveOnceThenExtractsThemInOrderAndPreloads()
    {
        string record = _p.BuildTree();
        using var nginx = NginxServer.Start(_p.Tree);
        var r = _p.Run(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "full");
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Equal(new[] { "9", "8", "15", "2", "8", "3", "4", "7", "5" }, r.States);
        var upk = nginx.Requests().Where(l => l.Contains("upk", StringComparison.Ordinal)).Select(l => l.Split('?')[0]).ToList();
        Assert.Equal(new[] { "/res/and/update.upk1", "/res/and/update.upk2", "/res/and/update.upk4" }, upk);

        // Every archive whole on disk when the extraction starts.
        var sizes = record.Split(';')[3].Split(',').Select(e => e.Split('=')).ToDictionary(p => int.Parse(p[0]), p => p[1]);
        Assert.True(r.Find($"UPD archives 1:{sizes[2]},2:{sizes[3]},4:{sizes[5]}") >= 0, r.All);
        // The local version file moves archive by archive; after the size-0 version 4 comes 5.
        var files = r.Lines.Where(l => l.StartsWith("UPD localfile ", StringComparison.Ordinal)).Select(l => l[14..]).ToList();
        Assert.Equal(new[] { ";2;", ";3;", ";5;" }, files.Where(f => f != "nil").Distinct());
        Assert.True(r.Find("UPD archives ", r.Find("UPD state 7")) > 0);
        Assert.Equal(1, r.Lines.Count(l => l.StartsWith("UPD complete", StringComparison.Ordinal)));

        // One preload entry a frame (the list is the script-preload marker alone), then the finishing step.
        var preload = r.Lines.Where(l => l.StartsWith("UPD preload ", StringComparison.Ordinal)).ToList();
        Assert.Single(preload);
        int frame = int.Parse(preload[0].Split("frame=")[1]);
        Assert.Equal(frame + 1, int.Parse(r.Lines.Single(l => l.StartsWith("UPD complete", StringComparison.Ordinal)).Split("frame=")[1]));
        AssertCleanCache(r);
    }

    private static List<string> Upk(IEnumerable<string> lines) =>
        lines.Where(l => l.Contains("upk", StringComparison.Ordinal)).ToList();

    [Fact]
    public void NginxStoppedMidArchiveKeepsBothArchivesAndTheNextRunResumesFromTheirLengths()
    {
        // Version 3 carries 600 KB of noise, served slowly, so that nginx can be stopped while it is half on disk.
        string versions = Path.Combine(_p.Dir, "slow");
        ProbeFiles.CopyTree(ProbeFiles.RepoFile("tests", "Fixtures", "update", "versions"), versions);
        var noise = new byte[600_000];
        new Random(3).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(versions, "3", "noise.bin"), noise);
        string record = _p.BuildTree(versions);
        int size2 = int.Parse(record.Split(';')[3].Split(',')[2].Split('=')[1]);
        var nginx = NginxServer.Start(_p.Tree, serverConfig: "location /res/and/update.upk2 { limit_rate 200k; }");
        long atStop = 0;
        var r = _p.RunWatching(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "full", line =>
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^UPD progress (\d+)/" + size2 + " state=3$");
            if (!m.Success || long.Parse(m.Groups[1].Value) < size2 / 2) return false;
            atStop = long.Parse(m.Groups[1].Value);
            nginx.Dispose(); // the main host (and with it the reserve, the same server) goes away
            return true;
        }, kill: false);
        Assert.NotNull(r);
        Assert.True(r!.Find("UPD error 1 ") >= 0, r.All);
        Assert.Equal("6", r.States[^1]);
        var cache = FindCache();
        Assert.True(File.Exists(Path.Combine(cache, "update.upk1")));
        long kept = new FileInfo(Path.Combine(cache, "update.upk2")).Length;
        Assert.InRange(kept, atStop, size2 - 1);

        using var again = NginxServer.Start(_p.Tree);
        var second = _p.Run(again.BaseUrl + "ver/", again.BaseUrl + "res/", "full");
        var upk = Upk(again.Requests());
        Assert.Equal(3, upk.Count);
        Assert.Matches(@"^/res/and/update\.upk1\?v=[^|]+\|bytes=\d+-\|416\|", upk[0]);
        Assert.Matches(@"^/res/and/update\.upk2\?v=[^|]+\|bytes=" + kept + @"-\|206\|", upk[1]);
        Assert.Matches(@"^/res/and/update\.upk4\?v=[^|]+\|-\|200\|", upk[2]);
        AssertCleanCache(second);
        Assert.Equal(noise, File.ReadAllBytes(CacheFile("noise.bin")));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("status")]
    public void ArchiveFailingOnTheMainHostIsResumedFromTheReserveAndTheNextComesFromTheMainAgain(string fault)
    {
        string record = _p.BuildTree();
        int third = int.Parse(record.Split(';')[3].Split(',')[2].Split('=')[1]) / 3;
        using var main = UpdateServer.Start(_p.Tree);
        main.AddFault(fault == "cut"
            ? new UpdateServer.Fault("/res/and/update.upk2", UpdateServer.FaultKind.Cut, third)
            : new UpdateServer.Fault("/res/and/update.upk2", UpdateServer.FaultKind.Status, 500));
        using var reserve = NginxServer.Start(_p.Tree);
        var r = _p.Run(main.BaseUrl + "ver/", main.BaseUrl + "res/", "full", resReserve: reserve.BaseUrl + "res/");
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Equal(new[] { "/res/and/update.upk1", "/res/and/update.upk2", "/res/and/update.upk4" },
            main.Requests.Where(q => q.Path.Contains("upk", StringComparison.Ordinal)).Select(q => q.Path));
        var fromReserve = Upk(reserve.Requests());
        Assert.Single(fromReserve);
        string range = fault == "cut" ? "bytes=" + third + "-" : "-";
        Assert.StartsWith("/res/and/update.upk2?v=", fromReserve[0]);
        Assert.Contains("|" + range + "|" + (fault == "cut" ? "206" : "200") + "|", fromReserve[0]);
        AssertCleanCache(r);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("length")]
    public void BadArchiveIsAnIoErrorThatDeletesItAndKeepsTheLastCompleteVersion(string kind)
    {
        string record = _p.BuildTree();
        string archive = Path.Combine(_p.Tree, "res", "and", "update.upk2");
        int listed = int.Parse(record.Split(';')[3].Split(',')[2].Split('=')[1]);
        if (kind == "damaged") File.WriteAllBytes(archive, Enumerable.Repeat((byte)'#', listed).ToArray());
        else File.WriteAllBytes(archive, File.ReadAllBytes(archive).Concat(new byte[7]).ToArray());
        using var nginx = NginxServer.Start(_p.Tree);
        var r = _p.Run(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "full");
        Assert.True(r.Find("UPD error 2 ") >= 0, r.All);
        if (kind == "length") Assert.True(r.Find($"has {listed + 7} bytes, the version record lists {listed}") >= 0, r.All);
        Assert.Equal("13", r.States[^1]);
        Assert.True(r.Find("UPD end local=2 state=1") >= 0, r.All);
        var cache = FindCache();
        Assert.False(File.Exists(Path.Combine(cache, "update.upk2")));
        Assert.True(File.Exists(Path.Combine(cache, "update.upk4")));
        Assert.Equal(";2;", File.ReadAllText(Path.Combine(cache, "versionData")));
    }

    [Fact]
    public void KillDuringExtractionThenRestartEndsAsTheCleanRunWithoutFetchingAgain()
    {
        // Two versions of many small files, so that the extraction lasts long enough to be interrupted.
        string versions = Path.Combine(_p.Dir, "many");
        foreach (var v in new[] { "2", "3" })
            for (int i = 0; i < 1500; i++)
            {
                string f = Path.Combine(versions, v, "files", (i % 30).ToString(), "f" + i + ".txt");
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllText(f, v + ":" + i + new string('x', 200 + i % 300));
            }
        _p.BuildTree(versions);
        using var nginx = NginxServer.Start(_p.Tree);
        var killed = _p.RunUntil(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "full", "UPD state 4");
        Assert.True(killed, "the run reached the extraction");
        int fetched = Upk(nginx.Requests()).Count;
        Assert.Equal(2, fetched);

        var r = _p.Run(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "full");
        Assert.True(r.Find("UPD end local=3 state=5") >= 0, r.All);
        // Archives whose version is already in place are not asked for; the others answer 416 (complete on disk).
        Assert.All(Upk(nginx.Requests()).Skip(fetched), l => Assert.Contains("|416|", l));
        var cache = FindCache();
        Assert.Equal(";3;", File.ReadAllText(Path.Combine(cache, "versionData")));
        Assert.Empty(Directory.GetFiles(cache, "update.upk*"));
        for (int i = 0; i < 1500; i += 97)
            Assert.StartsWith("3:" + i, File.ReadAllText(Path.Combine(cache, "files", (i % 30).ToString(), "f" + i + ".txt")));
    }
}
