namespace Client.Tests;

public class ClientOptionsTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        var o = ClientOptions.Parse(["--headless", "--frames", "120", "--dt", "0.016", "--fast", "--data", "d",
                                     "--config", "c.json", "--screenshot", "s.png", "--download-screenshot", "d.png", "--exec", "p.lua", "--trace-ticks", "--size", "2400x1080",
                                     "--host-scenario", "h.json", "--game-server", "127.0.0.1:4321"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.016, o.FixedStep);
        Assert.True(o.Fast);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("c.json", o.ConfigFile);
        Assert.Equal("s.png", o.ScreenshotFile);
        Assert.Equal("d.png", o.DownloadScreenshotFile);
        Assert.Equal("p.lua", o.ExecFile);
        Assert.True(o.TraceTicks);
        Assert.Equal((2400, 1080), o.Size);
        Assert.Equal("h.json", o.HostScenarioFile);
        Assert.Equal(("127.0.0.1", 4321), o.GameServer);
    }

    [Theory]
    [InlineData("ok", "lan", true, Runtime.Reachability.LocalAreaNetwork)]
    [InlineData("cancel", "carrier", false, Runtime.Reachability.CarrierData)]
    [InlineData("ok", "none", true, Runtime.Reachability.NotReachable)]
    public void ReadsTheDialogAnswerAndTheForcedNetwork(string answer, string network, bool ok, Runtime.Reachability reach)
    {
        var o = ClientOptions.Parse(["--answer-dialogs", answer, "--network", network], out var error);
        Assert.Null(error);
        Assert.Equal(ok, o!.AnswerDialogs);
        Assert.Equal(reach, o.Network);
    }

    [Fact]
    public void NoOptionsOpensAWindowOnRealTime()
    {
        var o = ClientOptions.Parse([], out var error);
        Assert.NotNull(o);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.FixedStep);
        Assert.Equal((1280, 720), o.Size);
    }

    [Theory]
    [InlineData("--frames")]              // value missing
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "-0.1")]
    [InlineData("--dt", "NaN")]
    [InlineData("--dt", "--fast")]        // next option taken for a value
    [InlineData("--fast")]                // without --dt
    [InlineData("--data")]
    [InlineData("--screenshot")]
    [InlineData("--download-screenshot")]
    [InlineData("--exec")]
    [InlineData("--host-scenario")]
    [InlineData("--answer-dialogs")]
    [InlineData("--answer-dialogs", "yes")]
    [InlineData("--network", "wifi")]
    [InlineData("--size")]
    [InlineData("--size", "1920")]
    [InlineData("--size", "0x1080")]
    [InlineData("--size", "-5x10")]
    [InlineData("--size", "20000x10")]
    [InlineData("--game-server")]
    [InlineData("--game-server", "127.0.0.1")]
    [InlineData("--game-server", "127.0.0.1:0")]
    [InlineData("--game-server", "127.0.0.1:70000")]
    [InlineData("--game-server", "bad host:80")]
    [InlineData("--windowed")]            // unknown
    public void RefusesBadCommandLines(params string[] args)
    {
        Assert.Null(ClientOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void NumbersIgnoreTheMachineCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(0.5, ClientOptions.Parse(["--dt", "0.5"], out _)!.FixedStep);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
