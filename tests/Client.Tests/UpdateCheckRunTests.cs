using Fixtures;
using PackTool;

namespace Client.Tests;

/// <summary>
/// The update engine's version check driven from a script in the headless client, against nginx serving an
/// update tree on 127.0.0.1: the states of a fresh start, the requests it makes, size-0 versions, a newer
/// application, the reserve host, a redirect and an unreadable record.
/// </summary>
public sealed class UpdateCheckRunTests : IDisposable
{
    private readonly UpdateProbe _p = new();

    public void Dispose() => _p.Dispose();

    private static int Size(string record, int v) =>
        int.Parse(record.Split(';')[3].Split(',').Single(e => e.StartsWith(v + "=", StringComparison.Ordinal)).Split('=')[1]);

    [Fact]
    public void FreshStartReachesTheCheckedAnswerWithTheSizesAboveTheLocalVersion()
    {
        string record = _p.BuildTree();
        using var nginx = NginxServer.Start(_p.Tree);
        var r = _p.Run(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "check");
        Assert.True(r.ExitCode == 0, r.All);
        // first start (wipe), wait, review list, record, wait for the launcher's answer
        Assert.Equal(new[] { "9", "8", "15", "2", "8" }, r.States);
        long total = Size(record, 2) + Size(record, 3) + Size(record, 5);
        Assert.True(r.Find("UPD checked true total=" + total) >= 0, r.All);
        Assert.True(r.Find("UPD file nil") >= 0, r.All); // the first-start wipe took the file Init wrote

        var requests = nginx.Requests();
        Assert.Equal(2, requests.Count);
        Assert.Matches(@"^/ver/and/auditVersion\.txt\?v=[0-9.E+]+\|-\|200\|", requests[0]);
        Assert.Matches(@"^/ver/and/versionData\.txt\?v=[0-9.E+]+\|-\|200\|", requests[1]);
    }

    [Fact]
    public void SizeZeroVersionsRaiseTheLocalVersionWithoutAnArchiveRequest()
    {
        string versions = Path.Combine(_p.Dir, "versions");
        foreach (var v in new[] { "2", "3" })
        {
            Directory.CreateDirectory(Path.Combine(versions, v));
            File.WriteAllText(Path.Combine(versions, v, ".keep"), "");
        }
        Assert.Equal("and;1;1.0.0;1=0,2=0,3=0;1.1.3;", _p.BuildTree(versions));
        using var nginx = NginxServer.Start(_p.Tree);
        var r = _p.Run(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "check");
        Assert.True(r.Find("UPD checked false total=0") >= 0, r.All);
        Assert.True(r.Find("UPD file ;3;") >= 0, r.All);
        Assert.True(r.Find("UPD end local=3") >= 0, r.All);
        Assert.DoesNotContain(nginx.Requests(), l => l.Contains("upk", StringComparison.Ordinal));
    }

    [Fact]
    public void NewerApplicationVersionHandsOverWithoutASize()
    {
        _p.BuildTree(options: new UpdateTreeBuilder.Options { AppVersion = 2 });
        using var nginx = NginxServer.Start(_p.Tree);
        var r = _p.Run(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "check");
        Assert.True(r.Find("UPD app total=0") >= 0, r.All);
        Assert.Equal("8", r.States[^1]);
        Assert.Equal(-1, r.Find("UPD checked"));
    }

    [Fact]
    public void RecordMissingOnTheMainHostComesFromTheReserveOncePerProcess()
    {
        _p.BuildTree();
        // The main version host has the review list but no record; the reserve host has the record.
        Directory.CreateDirectory(Path.Combine(_p.Tree, "main", "and"));
        File.WriteAllText(Path.Combine(_p.Tree, "main", "and", "auditVersion.txt"), "");
        using var nginx = NginxServer.Start(_p.Tree);
        var r = _p.Run(nginx.BaseUrl + "main/", nginx.BaseUrl + "res/", "twice", verReserve: nginx.BaseUrl + "ver/");
        int first = r.Find("UPD checked true");
        Assert.True(first >= 0, r.All);
        // The second run finds the main host without the record and does not ask the reserve host again.
        int second = r.Find("UPD error 1 " + nginx.BaseUrl + "main/and/versionData.txt?v=", first);
        Assert.True(second > first, r.All);
        Assert.Equal("12", r.States[^1]);
        var reserve = nginx.Requests().Where(l => l.StartsWith("/ver/and/versionData.txt", StringComparison.Ordinal)).ToList();
        Assert.Single(reserve);
        Assert.Equal(2, nginx.Requests().Count(l => l.StartsWith("/main/and/versionData.txt", StringComparison.Ordinal)));
    }

    [Fact]
    public void RedirectMovesTheHostsAndSetsTheScriptString()
    {
        _p.BuildTree();
        using var nginx = NginxServer.Start(_p.Tree);
        // The first host only redirects; the moved host holds the review list and the record.
        Directory.CreateDirectory(Path.Combine(_p.Tree, "old", "and"));
        File.WriteAllText(Path.Combine(_p.Tree, "old", "and", "auditVersion.txt"), "");
        File.WriteAllText(Path.Combine(_p.Tree, "old", "and", "versionData.txt"), $"x@{nginx.BaseUrl}ver/@{nginx.BaseUrl}ver-r/#hello script");
        var r = _p.Run(nginx.BaseUrl + "old/", nginx.BaseUrl + "res/", "check");
        Assert.True(r.Find("UPD checked true") >= 0, r.All);
        Assert.True(r.Find($"luaStr=hello script res={nginx.BaseUrl}ver/ ver={nginx.BaseUrl}ver/") >= 0, r.All);
        Assert.Equal(new[] { "9", "8", "15", "2", "15", "2", "8" }, r.States);
        Assert.Contains(nginx.Requests(), l => l.StartsWith("/ver/and/auditVersion.txt", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("and;1;1.0.0;1=0,3=10,2=10;1.1.3;")]   // versions out of order
    [InlineData("and;1;1.0.0;1=0,2=-50;1.1.2;")]       // negative size
    [InlineData("x@ftp://h/a/@http://h/b/")]           // redirect to something else than http(s)
    [InlineData("x@http://127.0.0.1:1/a/")]            // redirect without a reserve address
    public void UnreadableRecordReportsOtherThenErrorCodeThenNone(string reply)
    {
        _p.BuildTree();
        File.WriteAllText(Path.Combine(_p.Tree, "ver", "and", "versionData.txt"), reply);
        using var nginx = NginxServer.Start(_p.Tree);
        var r = _p.Run(nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", "check");
        Assert.True(r.Find("UPD error 3 " + nginx.BaseUrl + "ver/and/versionData.txt?v=") >= 0, r.All);
        Assert.True(r.Find(",res=" + reply.Split('#')[0]) >= 0, r.All);
        Assert.Equal("13", r.States[^1]);
        Assert.True(r.Find("UPD end local=1 state=1") >= 0, r.All);
    }
}
