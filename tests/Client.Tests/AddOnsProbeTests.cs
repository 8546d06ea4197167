namespace Client.Tests;

/// <summary>The widget add-ons in the running client: the flip-book's pace and the drag-and-drop callbacks with and without a copy.</summary>
public sealed class AddOnsProbeTests
{
    [Fact]
    public void FlipBookAndDragAndDropAnswerTheProbe()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "addons.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.05", "--fast", "--frames", "200", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE addons OK", all);
    }
}
