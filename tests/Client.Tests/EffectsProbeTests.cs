namespace Client.Tests;

/// <summary>The effects probe run by the headless client: clip rectangles, start errors, layers, anchors and the top of the UI from Lua.</summary>
public sealed class EffectsProbeTests
{
    [Fact]
    public void EffectOrderAndClippingAnswerTheProbeThroughTheBinding()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "effects.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.1", "--frames", "20", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE effects OK", all);
        Assert.Contains("ArgumentException: Can't find the right panel", all);
        Assert.Contains("InvalidOperationException: Don't need to clip", all);
    }
}
