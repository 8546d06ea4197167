using Core;
using DevServers;

namespace Framework.Tests.Update;

/// <summary>
/// The ranged downloader against the dev update server on 127.0.0.1: whole files, resumes, complete files,
/// cut bodies, error statuses and their delay, unknown lengths, pause and resume.
/// </summary>
public sealed class WebLoaderTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly UpdateServer _server;
    private readonly byte[] _data;
    private readonly LogCapture _log = new();

    public WebLoaderTests()
    {
        _data = new byte[700_000];
        new Random(7).NextBytes(_data);
        Directory.CreateDirectory(_dir["www"]);
        File.WriteAllBytes(_dir["www/f.bin"], _data);
        _server = UpdateServer.Start(_dir["www"]);
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        _dir.Dispose();
    }

    private string Url => _server.BaseUrl + "f.bin?v=1";
    private string Target => _dir["out/f.bin"];

    private sealed class Run
    {
        public bool? Result;
        public string? Failure;
        public int Steps;
        public int FailureStep = -1;
        public int FirstErrorStep = -1;
        public readonly List<(int, int)> Progress = new();
    }

    // Steps until the loader reports (or a time limit); a short sleep per step stands for a frame.
    private Run Load(int loadGap = 3, Action<WebLoader, Run>? eachStep = null, string? url = null, int timeout = 10000)
    {
        var run = new Run();
        var loader = new WebLoader { timeout = timeout };
        loader.OnUpdateProcess = (c, t) => run.Progress.Add((c, t));
        loader.OnUpdateError = e => { run.Failure = e; run.FailureStep = run.Steps + 1; };
        loader.LoadAssets(url ?? Url, Target, ok => run.Result = ok, 1024, loadGap, true);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (run.Result == null && DateTime.UtcNow < until)
        {
            loader.Step();
            run.Steps++;
            if (run.FirstErrorStep < 0 && loader.error != null) run.FirstErrorStep = run.Steps;
            eachStep?.Invoke(loader, run);
            Thread.Sleep(1);
        }
        loader.Clear();
        return run;
    }

    private void Prefix(int n)
    {
        Directory.CreateDirectory(_dir["out"]);
        File.WriteAllBytes(Target, _data.AsSpan(0, n).ToArray());
    }

    [Fact]
    public void FreshDownloadFillsTheFileWithoutStepsAndTheNextStepReportsIt()
    {
        var progress = new List<(int, int)>();
        bool? result = null;
        var loader = new WebLoader();
        loader.OnUpdateProcess = (c, t) => progress.Add((c, t));
        loader.LoadAssets(Url, Target, ok => result = ok, 1024, 3, true);
        var until = DateTime.UtcNow.AddSeconds(10);
        // Steps only until one has checked the answer headers.
        while (progress.Count == 0 && DateTime.UtcNow < until)
        {
            loader.Step();
            Thread.Sleep(1);
        }
        Assert.Equal((0, _data.Length), progress.Single());
        // No step from here on: the whole body still reaches the file.
        while ((File.Exists(Target) ? new FileInfo(Target).Length : 0) < _data.Length && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.Equal(_data, File.ReadAllBytes(Target));
        Assert.Single(progress);
        Assert.Null(result);

        loader.Step();
        Assert.True(result);
        Assert.Equal((_data.Length, _data.Length), progress[^1]);
        Assert.Null(_server.Requests.Single().Range);
        loader.Clear();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(300_000)]
    [InlineData(699_999)]
    public void ResumeAsksFromTheFileLengthAndAppends(int have)
    {
        Prefix(have);
        var run = Load();
        Assert.True(run.Result);
        Assert.Equal(_data, File.ReadAllBytes(Target));
        Assert.Equal("bytes=" + have + "-", _server.Requests.Single().Range);
        Assert.Equal(have, run.Progress[0].Item1);
    }

    [Fact]
    public void CompleteFileAnsweredWith416FinishesAtOnce()
    {
        Prefix(_data.Length);
        var run = Load();
        Assert.True(run.Result);
        Assert.Equal(416, _server.Requests.Single().Status);
        Assert.Equal(_data, File.ReadAllBytes(Target));
    }

    [Fact]
    public void FileLongerThanTheResourceFailsAndIsDeleted()
    {
        Directory.CreateDirectory(_dir["out"]);
        File.WriteAllBytes(Target, new byte[_data.Length + 10]);
        var run = Load();
        Assert.False(run.Result);
        Assert.StartsWith("--ProtocolError--416", run.Failure);
        Assert.False(File.Exists(Target));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(403)]
    [InlineData(500)]
    public void ErrorStatusIsAFailureHeldForTheErrorDelay(int status)
    {
        _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.Status, status));
        var run = Load(loadGap: 30);
        Assert.False(run.Result);
        Assert.StartsWith("--ProtocolError--" + status, run.Failure);
        // Reported in the 31st step that sees the failure.
        Assert.Equal(30, run.FailureStep - run.FirstErrorStep);
    }

    [Theory]
    [InlineData(UpdateServer.FaultKind.Cut, "--read--")]
    [InlineData(UpdateServer.FaultKind.StallBody, "--Timeout--")]
    public void BodyEndingOrStallingMidwayFailsKeepingItsBytesAndTheNextLoaderResumes(UpdateServer.FaultKind kind, string failure)
    {
        _server.AddFault(new UpdateServer.Fault("/f.bin", kind, 100_000, Times: 1));
        var run = Load(timeout: 300);
        Assert.False(run.Result, string.Join("\n", _server.Requests) + " " + run.Failure);
        Assert.Equal(failure, run.Failure);
        Assert.Equal(100_000, new FileInfo(Target).Length);

        var second = Load();
        Assert.True(second.Result);
        Assert.Equal(_data, File.ReadAllBytes(Target));
        Assert.Equal("bytes=100000-", _server.Requests[^1].Range);
    }

    [Fact]
    public void ResumeAnsweredWithTheWholeFileRestartsIt()
    {
        Prefix(1000);
        _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.IgnoreRange));
        var run = Load();
        Assert.True(run.Result);
        Assert.Equal(_data, File.ReadAllBytes(Target));
    }

    [Fact]
    public void UnknownLengthIsReadToTheEndOfTheBody()
    {
        _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.NoLength));
        var run = Load();
        Assert.True(run.Result);
        Assert.Equal(_data, File.ReadAllBytes(Target));
    }

    [Fact]
    public void ResumeWithUnknownLengthDeletesTheFileAndFails()
    {
        Prefix(1000);
        _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.NoLength));
        var run = Load();
        Assert.False(run.Result);
        Assert.Equal("--ContentLength=-1,fileLen=1000", run.Failure);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void StalledServerTimesOutWithoutBlockingAStep()
    {
        _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.Stall, 3000));
        var longest = TimeSpan.Zero;
        var run = new Run();
        var loader = new WebLoader { timeout = 300 };
        loader.OnUpdateError = e => run.Failure = e;
        loader.LoadAssets(Url, Target, ok => run.Result = ok, 1024, 2, true);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (run.Result == null && DateTime.UtcNow < until)
        {
            var t0 = DateTime.UtcNow;
            loader.Step();
            if (DateTime.UtcNow - t0 > longest) longest = DateTime.UtcNow - t0;
            Thread.Sleep(5);
        }
        Assert.False(run.Result);
        Assert.Equal("--Timeout--", run.Failure!.Split("System.")[0]);
        Assert.True(longest < TimeSpan.FromMilliseconds(250), "longest step " + longest); // a blocking step would wait out the 300 ms
    }

    [Fact]
    public void PauseClosesTheTransferAndResumeAsksFromTheFileLength()
    {
        bool paused = false;
        long atPause = 0;
        var run = Load(eachStep: (loader, r) =>
        {
            if (!paused && loader.currentLength > 0)
            {
                paused = true;
                loader.Pause(true);
                atPause = new FileInfo(Target).Length;
                loader.Step(); // a paused loader does nothing
                Assert.Equal(atPause, new FileInfo(Target).Length);
                loader.Pause(false);
            }
        });
        Assert.True(run.Result);
        Assert.Equal(_data, File.ReadAllBytes(Target));
        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal("bytes=" + atPause + "-", _server.Requests[1].Range);
    }

    [Fact]
    public void ThreadRunStepsOnItsOwnThreadUntilCleared()
    {
        bool? result = null;
        var loader = new WebLoader { readSleep = 1 };
        loader.LoadAssets(Url, Target, ok => result = ok, 512, 3, true);
        var t = new Thread(loader.ThreadRun) { IsBackground = true };
        t.Start();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (result == null && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(result);
        loader.Clear();
        Assert.True(t.Join(2000));
        Assert.Equal(_data, File.ReadAllBytes(Target));
    }
}
