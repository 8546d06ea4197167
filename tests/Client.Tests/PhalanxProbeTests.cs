namespace Client.Tests;

/// <summary>The grid builder's script-side parts driven from Lua by the headless client, with their log lines.</summary>
public sealed class PhalanxProbeTests
{
    [Fact]
    public void LayoutSettingsAndItemTablesAnswerThroughTheBinding()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "phalanx.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.1", "--frames", "5", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE phalanx OK", all);
        Assert.Contains("phalanxBaretemplate为空", all);
        Assert.DoesNotContain("phalanxHoldertemplate为空", all);
        // the table's name field follows the marker; a table without one leaves nothing after it
        Assert.Matches(@"phalanxItemluaTablesword\r?\n", all);
        Assert.Matches(@"phalanxItemluaTable\r?\n", all);
    }
}
