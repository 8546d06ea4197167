namespace Client.Tests;

/// <summary>The scratch card in the running client: arming, a scripted stroke, the begin event and the logged share.</summary>
public sealed class ScratchProbeTests
{
    [Fact]
    public void AScriptedStrokeErasesAfterArmingAndTheShareIsLogged()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "scratch.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.05", "--fast", "--frames", "200", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE scratch OK", all);
        Assert.Matches(@">> GetAlphaPercent > , inTarget\[width-height\] CurCount-totalCount-Percent\.-40-20-\d+-800-0\.\d+", all);
    }
}
