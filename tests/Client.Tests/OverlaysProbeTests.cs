namespace Client.Tests;

/// <summary>The developer overlays in the running client at a fixed frame pace, the quality one pressed through the scripted pointer.</summary>
public sealed class OverlaysProbeTests
{
    [Fact]
    public void RatesAtAFixedPaceAndAQualityChoiceAnswerTheProbe()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "overlays.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.05", "--fast", "--frames", "80", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE overlays OK", all);
    }
}
