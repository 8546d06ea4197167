namespace Client.Tests;

/// <summary>The model-view components in the running client, driven by the scripted pointer and touches.</summary>
public sealed class ModelViewProbeTests
{
    [Fact]
    public void TurnsPinchesAndTheCentredChildAnswerTheProbe()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "modelview.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.05", "--fast", "--frames", "200", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE modelview OK", all);
    }
}
