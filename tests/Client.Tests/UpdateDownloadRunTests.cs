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

    private string FindCache() =>
        Directory.GetFiles(_p.Data, "versionData", SearchOption.AllDirectories).Select(Path.GetDirectoryName).First()!;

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
}
