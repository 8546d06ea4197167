namespace Client.Tests;

/// <summary>The lists probe run by the headless client: each list and the UI helpers driven from Lua.</summary>
public sealed class ListsProbeTests
{
    [Fact]
    public void EveryListAnswersTheProbeThroughTheBinding()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "lists.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.1", "--frames", "30", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE lists OK", all);
    }
}
