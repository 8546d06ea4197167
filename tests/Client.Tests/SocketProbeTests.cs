using DevServers;

namespace Client.Tests;

/// <summary>The length-prefixed socket probe run by the headless client against the dev socket echo server.</summary>
public sealed class SocketProbeTests : IDisposable
{
    private readonly TempFolder _dir = new("socket-probe");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ProbeSeesPairSplitAndBadLengthThroughTheClient()
    {
        using var server = SocketEchoServer.Start();
        string file = ProbeScript.Write(_dir.Path, $"SOCKET_PORT = {server.Port}", ["tests", "Framework.Tests", "net", "probes", "socket_probe.lua"]);

        var r = ClientRun.Start("--headless", "--dt", "0.02", "--frames", "500", "--exec", file);
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.Equal(0, r.ExitCode);
        int one = r.Find("PROBE event data one");
        Assert.True(one >= 0, all);
        Assert.True(r.Find("PROBE event data two", one) > one, all);
        Assert.Equal(1, r.Count("PROBE event data split-reply"));
        int close = r.Find("PROBE event close");
        Assert.True(r.Find("PROBE event error bad length -1", close) > close, all);
        Assert.True(r.Find("PROBE ok") >= 0, all);
        Assert.True(r.Find("PROBE finished") >= 0, "the client kept running after the error:\n" + all);
    }
}
