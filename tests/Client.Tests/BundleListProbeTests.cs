namespace Client.Tests;

/// <summary>The older bundle-list system driven from Lua by the headless client, with the texts it logs.</summary>
public sealed class BundleListProbeTests
{
    [Fact]
    public void ScriptsReachTheOlderBundleListAndItsFailuresAreLogged()
    {
        string probe = ProbeFiles.RepoFile("tests", "Framework.Tests", "probes", "bundlelist.lua");
        var r = ClientProcess.Run(new[] { "--headless", "--dt", "0.1", "--frames", "30", "--exec", probe });
        string all = r.Output + "\n" + r.Errors;
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("PROBE FAIL", all);
        Assert.Contains("PROBE bundlelist OK", all);
        Assert.Contains("Please use instance to get DownloadManager", all);
        Assert.Contains("VersionManager:GetVersion - Not exist VersionConfig", all);
        Assert.Contains("Error: Not exist IBundleLoader about nobody", all);
        Assert.Contains("Error: Please wait download complete !", all);
        Assert.Contains("Not found the item", all);
        Assert.Contains(" : unsupported address", all); // the empty address, then the fetch's error
    }
}
