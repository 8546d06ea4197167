using DevServers;

namespace Client.Tests;

/// <summary>
/// The scripts' game connection probe run by the headless client against the dev game server: connect, echo
/// of a MessagePack body, then the time-out once the server goes silent.
/// </summary>
public sealed class GameConnectionProbeTests : IDisposable
{
    private readonly TempFolder _dir = new("conn-probe");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ProbeConnectsEchoesAndTimesOutThroughTheClient()
    {
        using var server = GameServer.Start(GameServerMode.Echo);
        // The probe as written, then: a short reply limit on the connection it made (the time-out step takes
        // 1.5 s instead of 15 s).
        string file = ProbeScript.Write(_dir.Path, $"GAME_PORT = {server.Port}", ["tests", "Framework.Tests", "net", "probes", "game_connection_probe.lua"],
            after: """
                   local conn = Common.Net.TcpGameClientX.Of(1)
                   if conn then conn.replyTimeoutMs = 1500 end
                   """);

        // 20 ms frames paced to real time: at most 16 s, normally about 2.
        var r = ClientRun.Start("--headless", "--dt", "0.02", "--frames", "800", "--exec", file);
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Find("PROBE status event_connection_succeed") >= 0, all);
        int echo = r.Find("PROBE echo 1 0 1001 5");
        Assert.True(echo >= 0, all);
        Assert.True(r.Find("PROBE status event_disconnect", echo) > echo, all);
        Assert.True(r.Find("PROBE ok") > echo, all);
        Assert.True(r.Find("PROBE finished") >= 0, "the run ended by the watcher, not by the frame count:\n" + all);

        // The body went out as sent: command 1001 with the map {"id":7}.
        var conn = server.WaitForConnection(TimeSpan.FromSeconds(5));
        Assert.NotNull(conn);
        var frame = conn!.WaitForFrame(f => f.Cmd == 1001, TimeSpan.FromSeconds(5));
        Assert.NotNull(frame);
        Assert.Equal("81A2696407", Convert.ToHexString(frame!.Body));
    }
}
