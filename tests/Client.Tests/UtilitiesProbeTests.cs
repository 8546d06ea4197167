namespace Client.Tests;

/// <summary>
/// The script utilities probe run twice by the headless client on one data folder: the first run writes
/// settings, the second (a restart) reads them back; both check the scene helpers and a tween.
/// </summary>
public sealed class UtilitiesProbeTests : IDisposable
{
    private readonly TempFolder _data = new("util-probe");

    public void Dispose() => _data.Dispose();

    private (int Code, string Out) RunProbe()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "utilities.lua");
        var r = ClientProcess.Run(new[] { "--data", _data.Path, "--headless", "--dt", "0.1", "--frames", "30", "--exec", probe });
        return (r.ExitCode, r.Output + "\n" + r.Errors);
    }

    [Fact]
    public void WritesSettingsThenReadsThemBackAfterARestart()
    {
        var first = RunProbe();
        Assert.Equal(0, first.Code);
        Assert.Contains("PROBE utilities phase write", first.Out);
        var second = RunProbe();
        Assert.Equal(0, second.Code);
        Assert.Contains("PROBE utilities phase read", second.Out);
        foreach (var run in new[] { first.Out, second.Out })
        {
            Assert.DoesNotContain("PROBE FAIL", run);
            Assert.DoesNotContain("PROBE SKIP", run); // the scene part needs Runtime.SceneObject
            Assert.Contains("PROBE utilities OK", run);
        }
    }
}
