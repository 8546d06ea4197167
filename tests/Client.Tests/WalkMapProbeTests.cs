namespace Client.Tests;

/// <summary>The walk-map probe run by the headless client over the maps the walk-map tool encoded at build time.</summary>
public sealed class WalkMapProbeTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "walkmap-probe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void ScriptsSeeTheBuiltInWalkMapsEdgeCases()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "walkmap.lua");
        var r = ClientProcess.Run(new[] { "--data", _data, "--headless", "--dt", "0.1", "--frames", "3", "--exec", probe });
        string output = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", output);
        Assert.Contains("PROBE walkmap OK", output);
        Assert.Matches(@"PROBE path (-?\d+,0,-?\d+)(,-?\d+,0,-?\d+)*", output);
    }
}
