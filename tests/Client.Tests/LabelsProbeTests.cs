namespace Client.Tests;

/// <summary>The labels probe run by the headless client: symbol labels, the localiser and the label additions from Lua.</summary>
public sealed class LabelsProbeTests
{
    [Fact]
    public void SymbolLabelsAndTheLocaliserAnswerTheProbeThroughTheBinding()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "labels.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.1", "--frames", "20", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE labels OK", all);
    }
}
