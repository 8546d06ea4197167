using DevServers;

namespace Client.Tests;

/// <summary>
/// The host's account switch through the client: the stand-in's timeline sends "onSwitchAccount"; with the main
/// connection up the dev game server receives command 263 with the compact body, otherwise the game restarts.
/// </summary>
public sealed class AccountSwitchRunTests : IDisposable
{
    private readonly TempFolder _dir = new("switch-run");

    public void Dispose() => _dir.Dispose();

    private string Scenario(int frame)
    {
        string file = Path.Combine(_dir.Path, "switch.json");
        File.WriteAllText(file, "{\"timeline\":[{\"frame\":" + frame + ",\"send\":\"onSwitchAccount\"}]}");
        return file;
    }

    [Fact]
    public void WithTheConnectionUpTheServerGetsCommand263AndNothingRestarts()
    {
        using var server = GameServer.Start(GameServerMode.Echo);
        string probe = ProbeScript.Write(_dir.Path, $"GAME_PORT = {server.Port}", ["tests", "Client.Tests", "probes", "account_switch_probe.lua"]);
        var r = ClientRun.Start("--headless", "--dt", "0.02", "--frames", "150", "--exec", probe, "--host-scenario", Scenario(120));
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.True(r.Find("PROBE connected") >= 0, all);
        var conn = server.WaitForConnection(TimeSpan.FromSeconds(5));
        var frame = conn!.WaitForFrame(f => f.Cmd == 263, TimeSpan.FromSeconds(5));
        Assert.NotNull(frame);
        Assert.Equal("81A17400", Convert.ToHexString(frame!.Body));
        Assert.Equal(1, r.Count("DisposeGame()")); // only when the client quits
        Assert.Equal(1, r.Count("Main(false)"));
    }

    [Fact]
    public void WithoutAConnectionTheGameIsDisposedAndStartsAgainWithoutSkippingLogin()
    {
        string probe = ProbeScript.Write(_dir.Path, "", ["tests", "Client.Tests", "probes", "account_switch_probe.lua"]);
        var r = ClientRun.Start("--headless", "--dt", "0.02", "--fast", "--frames", "60", "--trace-ticks", "--exec", probe, "--host-scenario", Scenario(30));
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        int dispose = r.Find("DisposeGame()");
        Assert.True(dispose >= 0, all);
        Assert.True(r.Find("Main(false)", dispose) > dispose, all);
        Assert.Equal(2, r.Count("Main(false)"));
        // The text arrives at the start of frame 30; that frame and the next are the two restart frames.
        Assert.True(r.Find("tick pump frame=29") < dispose && r.Find("tick pump frame=32") > dispose, all);
        Assert.Equal(-1, r.Find("tick pump frame=30"));
        Assert.Equal(-1, r.Find("tick pump frame=31"));
    }
}
