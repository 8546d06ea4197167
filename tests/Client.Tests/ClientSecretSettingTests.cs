namespace Client.Tests;

/// <summary>
/// The log-report client secret is the default of the "report.clientSecret" setting: a "client.json" in the data
/// folder replaces it, and the value itself never appears in the output.
/// </summary>
public sealed class ClientSecretSettingTests : IDisposable
{
    private readonly TempFolder _data = new("client-secret");

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DataFolderSettingReplacesTheBuiltInSecret(bool overridden)
    {
        const string secret = "from-the-data-folder-7f3a";
        if (overridden)
            File.WriteAllText(_data["client.json"], "{ \"report\": { \"clientSecret\": \"" + secret + "\" } }");
        string probe = _data["probe.lua"];
        File.WriteAllText(probe, $"print('secret from setting: ' .. tostring(GameConfig.clientSecret == '{secret}'), #GameConfig.clientSecret)\n");

        var r = ClientProcess.Run(["--headless", "--frames", "2", "--data", _data.Path, "--exec", probe]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("secret from setting: " + (overridden ? "true" : "false"), r.Output);
        Assert.DoesNotContain(secret, r.All);
    }
}
