using Core;
using DevServers;

namespace Framework.Tests.Update;

/// <summary>The one-shot whole-file download: a resume appends, a whole answer replaces, 404 fails, other error statuses finish.</summary>
public sealed class WebClientLoaderTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly UpdateServer _server;
    private readonly byte[] _data = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 % 251)).ToArray();

    public WebClientLoaderTests()
    {
        Directory.CreateDirectory(_dir["www"]);
        File.WriteAllBytes(_dir["www/f.bin"], _data);
        _server = UpdateServer.Start(_dir["www"]);
    }

    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
    }

    private (bool? Ok, string? Failure) Load(string path)
    {
        using var done = new ManualResetEventSlim();
        bool? ok = null;
        string? failure = null;
        var loader = new WebClientLoader(r => { ok = r; done.Set(); }, null, e => { failure = e; done.Set(); });
        loader.LoadAssets(_server.BaseUrl + path, _dir["out/f.bin"], true);
        Assert.True(done.Wait(10000));
        return (ok, failure);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(120_000, false)]
    [InlineData(120_000, true)]   // the server ignores the range: the answer replaces the file
    public void DownloadsTheWholeFileResumingWhenItExists(int have, bool ignoreRange)
    {
        Directory.CreateDirectory(_dir["out"]);
        if (have > 0) File.WriteAllBytes(_dir["out/f.bin"], _data.AsSpan(0, have).ToArray());
        if (ignoreRange) _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.IgnoreRange));
        Assert.Equal((true, null), Load("f.bin"));
        Assert.Equal(_data, File.ReadAllBytes(_dir["out/f.bin"]));
        Assert.Equal(have > 0 ? "bytes=" + have + "-" : null, _server.Requests.Single().Range);
    }

    [Fact]
    public void NotFoundFailsAndOtherErrorStatusesFinish()
    {
        var (ok, failure) = Load("missing.bin");
        Assert.Null(ok);
        Assert.Equal("--ProtocolError--404", failure);
        _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.Status, 403));
        Assert.Equal((true, null), Load("f.bin"));
    }

    [Fact]
    public void BodyEndingEarlyIsAFailure()
    {
        _server.AddFault(new UpdateServer.Fault("/f.bin", UpdateServer.FaultKind.Cut, 1000));
        var (ok, failure) = Load("f.bin");
        Assert.Null(ok);
        Assert.NotNull(failure);
    }
}
