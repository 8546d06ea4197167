using Core;
using DevServers;
using static Fixtures.ArchiveBuilder;

namespace Framework.Tests.Update;

/// <summary>
/// The scripts' download and extract service against the dev update server (and nginx where it is installed)
/// on 127.0.0.1: the status codes of each download kind and fault, resumes, stops, the thread hand-over, the
/// refusals of targets outside the cache root, and the extraction codes and counters.
/// </summary>
public sealed class DownLoadFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly UpdateServer _server;
    private readonly byte[] _data;
    private readonly LogCapture _log = new();

    public DownLoadFileTests()
    {
        DownLoadFile.ResetForTests();
        AssetConst.SetRoots(_dir["data"], _dir["packaged"]);
        Directory.CreateDirectory(AssetConst.localCacheURI);
        _data = new byte[900_000];
        new Random(3).NextBytes(_data);
        Directory.CreateDirectory(_dir["www"]);
        File.WriteAllBytes(_dir["www/f.bin"], _data);
        _server = UpdateServer.Start(_dir["www"]);
    }

    public void Dispose()
    {
        DownLoadFile.ResetForTests();
        _server.Dispose();
        _log.Dispose();
        _dir.Dispose();
    }

    private string Url => _server.BaseUrl + "f.bin";
    private static string Cache(string rel) => Path.Combine(AssetConst.localCacheURI, rel);

    private static bool WaitFor(Func<bool> until, int ms = 15000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (!until())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DownloadQueuesAtOneThenFinishesAtTwoWithTheWholeFile(bool ranged)
    {
        string target = Cache("dl/f.bin");
        Assert.True(ranged ? DownLoadFile.DownLoadEx(Url, target, 0) : DownLoadFile.DownLoad(Url, target, 0));
        Assert.Equal(1, DownLoadFile.downStatus);
        Assert.False(ranged ? DownLoadFile.DownLoadEx(Url, target, 0) : DownLoadFile.DownLoad(Url, target, 0)); // slot occupied
        DownLoadFile.StartDownThreader();
        Assert.True(WaitFor(() => DownLoadFile.downStatus != 1), "no end");
        Assert.Equal(2, DownLoadFile.downStatus);
        Assert.Equal("", DownLoadFile.downError);
        Assert.Equal(_data, File.ReadAllBytes(target));
        Assert.Equal(_data.Length, DownLoadFile.curDownSize);
        Assert.Equal(_data.Length, DownLoadFile.totalSize);
        Assert.Equal(Url, DownLoadFile.CurDownUrl());
        DownLoadFile.Stop();
        Assert.Equal(0, DownLoadFile.downStatus);
        Assert.Equal(Url, DownLoadFile.CurDownUrl()); // kept after Stop
        Assert.Equal(target, DownLoadFile.CurSavePath());
    }

    public static TheoryData<string, bool, int> Faults => new()
    {
        // fault, ranged, final status: a failed ranged download reports its error and ends without success (3);
        // a failed whole-file download stays at its error (4).
        { "closed", true, 3 },
        { "closed", false, 4 },
        { "cut", true, 3 },
        { "cut", false, 4 },
        { "404", true, 3 },
        { "404", false, 4 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FailedDownloadsEndWithTheStatusOfTheirKind(string fault, bool ranged, int status)
    {
        string url = fault == "closed" ? "http://127.0.0.1:" + ClosedPort() + "/f.bin" : Url;
        if (fault == "cut") _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.Cut, 5000));
        if (fault == "404") url = _server.BaseUrl + "missing.bin";
        string target = Cache("dl/f.bin");
        Assert.True(ranged ? DownLoadFile.DownLoadEx(url, target, 1) : DownLoadFile.DownLoad(url, target, 1));
        DownLoadFile.StartDownThreader();
        Assert.True(WaitFor(() => DownLoadFile.downStatus == status), "status " + DownLoadFile.downStatus);
        Thread.Sleep(100); // a ranged failure must not move on from 3
        Assert.Equal(status, DownLoadFile.downStatus);
        Assert.NotEqual("", DownLoadFile.downError);
    }

    [Fact]
    public void RangedDownloadResumesFromThePartialFileAndACompleteFileIsDoneOnA416()
    {
        string target = Cache("dl/f.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, _data.AsSpan(0, 300_000).ToArray());
        Assert.True(DownLoadFile.DownLoadEx(Url, target, 0));
        DownLoadFile.StartDownThreader();
        Assert.True(WaitFor(() => DownLoadFile.downStatus == 2));
        Assert.Equal(_data, File.ReadAllBytes(target));
        Assert.Contains(_server.Requests, r => r.Range == "bytes=300000-" && r.Status == 206);

        DownLoadFile.Stop();
        Assert.True(DownLoadFile.DownLoadEx(Url, target, 0));
        Assert.True(WaitFor(() => DownLoadFile.downStatus == 2));
        Assert.Contains(_server.Requests, r => r.Range == "bytes=" + _data.Length + "-" && r.Status == 416);
        Assert.Equal(_data, File.ReadAllBytes(target));
    }

    [Fact]
    public void AgainstNginxAPausedRangedDownloadContinuesWithARangedRequest()
    {
        if (NginxServer.Executable == null) return; // installed by scripts/test.sh
        // nginx sends one second's worth at once, then 400 KB/s: the pause lands mid-body.
        using var nginx = NginxServer.Start(_dir["www"], serverConfig: "limit_rate 400k;");
        string target = Cache("dl/f.bin");
        Assert.True(DownLoadFile.DownLoadEx(nginx.BaseUrl + "f.bin", target, 20));
        DownLoadFile.StartDownThreader();
        Assert.True(WaitFor(() => DownLoadFile.curDownSize > 0));
        DownLoadFile.Pause(true);
        Thread.Sleep(100);
        Assert.Equal(1, DownLoadFile.downStatus);
        DownLoadFile.Pause(false);
        Assert.True(WaitFor(() => DownLoadFile.downStatus == 2));
        Assert.Equal(_data, File.ReadAllBytes(target));
        Assert.Contains(nginx.Requests(), r => r.StartsWith("/f.bin|bytes=", StringComparison.Ordinal) && r.Contains("|206|"));
    }

    [Fact]
    public void ReceiversOfAStoppedJobChangeNothingAndTheSlotTakesANewJob()
    {
        _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.Stall, 400, 1));
        Assert.True(DownLoadFile.DownLoad(Url, Cache("a.bin"), 0));
        DownLoadFile.StartDownThreader();
        Thread.Sleep(50);
        DownLoadFile.Stop();
        Thread.Sleep(800); // the stalled transfer ends now, into receivers that belong to no slot
        Assert.Equal(0, DownLoadFile.downStatus);
        Assert.Equal(0, DownLoadFile.curDownSize);
        Assert.True(DownLoadFile.DownLoad(Url, Cache("b.bin"), 0));
        Assert.True(WaitFor(() => DownLoadFile.downStatus == 2));
    }

    [Fact]
    public void StoppingAndRestartingTheThreadNeverLeavesTwoLoops()
    {
        Assert.True(DownLoadFile.DownLoadEx(Url, Cache("dl/f.bin"), 30));
        DownLoadFile.StartDownThreader();
        for (int i = 0; i < 5; i++)
        {
            DownLoadFile.StopDownThreader();
            DownLoadFile.StartDownThreader();
            Assert.True(DownLoadFile.LiveDownLoops <= 1);
        }
        Assert.True(WaitFor(() => DownLoadFile.downStatus == 2));
        Assert.Equal(1, DownLoadFile.LiveDownLoops);
        Assert.Equal(_data, File.ReadAllBytes(Cache("dl/f.bin")));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/f.bin", "dl/f.bin")]
    [InlineData("file:///etc/passwd", "dl/f.bin")]
    [InlineData("http://127.0.0.1/f.bin", "../outside.bin")]
    [InlineData("http://127.0.0.1/f.bin", "")]
    public void AddressesThatAreNotHttpAndTargetsOutsideTheCacheAreRefused(string url, string rel)
    {
        string target = rel == "" ? AssetConst.localCacheURI : Cache(rel);
        Assert.False(DownLoadFile.DownLoad(url, target, 0));
        Assert.False(DownLoadFile.DownLoadEx(url, target, 0));
        Assert.False(DownLoadFile.DownLoad(url, "/tmp/elsewhere.bin", 0));
        Assert.Equal(0, DownLoadFile.downStatus);
        Assert.True(_log.Count("refused") >= 2);
    }

    private string Zip(string name, int files)
    {
        var entries = Enumerable.Range(0, files).Select(i => new Entry("d/f" + i + ".txt", System.Text.Encoding.UTF8.GetBytes("file " + i))).ToList();
        string path = Cache(name);
        WriteZip(path, entries);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExtractionCountersBothEqualTheArchiveLengthOnlyOnceDone(bool onExtractThread)
    {
        string zip = Zip("a.zip", 20);
        long length = new FileInfo(zip).Length;
        string to = Cache("out");
        int code = onExtractThread ? DownLoadFile.StartDecompressEx(zip, to, 5) : DownLoadFile.StartDecompress(zip, to, 5);
        Assert.Equal(0, code);
        Assert.Equal(length, DownLoadFile.compressFileSize); // from the start
        Assert.NotEqual(DownLoadFile.compressFileSize, DownLoadFile.decompressSize);
        Assert.Equal(1, DownLoadFile.StartDecompressEx(zip, to)); // slot occupied
        if (onExtractThread) DownLoadFile.StartDecompressThreader();
        Assert.True(WaitFor(() => DownLoadFile.decompressSize == DownLoadFile.compressFileSize));
        Assert.Equal(length, DownLoadFile.decompressSize);
        Assert.Equal("file 19", File.ReadAllText(Path.Combine(to, "d/f19.txt")));
        Assert.Equal("", DownLoadFile.decompressError);
        Assert.Equal(zip, DownLoadFile.curCompressFilePath);
    }

    [Fact]
    public void ExtractionRefusalsAnswerOneOrTwo()
    {
        string zip = Zip("a.zip", 3);
        long length = new FileInfo(zip).Length;
        Assert.Equal(2, DownLoadFile.StartDecompress(zip, Cache("out"), 0, (int)length)); // exactly minLength
        Assert.Equal(2, DownLoadFile.StartDecompress(Cache("missing.zip"), Cache("out")));
        Assert.Equal(2, DownLoadFile.StartDecompress(zip, _dir["elsewhere"]));
        Assert.Contains("outside the cache root", DownLoadFile.decompressError);
        Assert.False(Directory.Exists(_dir["elsewhere"]));
        DownLoadFile.StartDecompressThreader();
        Assert.Equal(1, DownLoadFile.StartDecompress(zip, Cache("out"))); // the extract thread would run it too
        Assert.Equal(0, DownLoadFile.StartDecompressEx(zip, Cache("out")));
        Assert.True(WaitFor(() => DownLoadFile.decompressSize == length));
    }

    [Fact]
    public void AFailedExtractionEndsInsteadOfRunningAgainEveryPass()
    {
        string bad = Cache("bad.zip");
        File.WriteAllBytes(bad, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        Assert.Equal(0, DownLoadFile.StartDecompressEx(bad, Cache("out")));
        DownLoadFile.StartDecompressThreader();
        Assert.True(WaitFor(() => DownLoadFile.decompressError != ""));
        Thread.Sleep(100);
        Runtime.EngineLog.DeliverQueued(); // lines written on worker threads wait for the main thread
        Assert.Equal(1, _log.Count("extracting " + bad + " failed"));
        Assert.NotEqual(DownLoadFile.compressFileSize, DownLoadFile.decompressSize);
        DownLoadFile.StopDecompress();
        Assert.Null(DownLoadFile.rar);
    }

    [Fact]
    public void ScriptsReachTheOperationsAndTheReadWriteFields()
    {
        using var state = new Scripting.ScriptState();
        state.OpenLibs();
        state.Binder.Bind(new global::Core.Bindings.DownLoadFileBinding());
        var r = state.Execute("""
            local D = Core.DownLoadFile
            local refused = D.DownLoadEx("ftp://127.0.0.1/x", D.GetLocalAssetPath() .. "x.bin", 0)
            D.downStatus = 7
            D.downError = "set by script"
            local code = D.StartDecompress(D.GetLocalAssetPath() .. "missing.zip", D.GetLocalAssetPath() .. "out")
            return refused, D.downStatus, D.downError, code, D.compressFileSize, D.GetLocalAssetPath()
            """);
        Assert.Equal(new object?[] { false, 7.0, "set by script", 2.0, 0.0, AssetConst.localCacheURI }, r);
        Assert.Equal(7, DownLoadFile.downStatus);
    }
}
