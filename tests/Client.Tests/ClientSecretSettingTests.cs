namespace Client.Tests;

/// <summary>
/// The log-report client secret is the default of the "report.clientSecret" setting: a "client.json" in the data
/// folder replaces it, and the value itself never appears in the output.
/// </summary>
public sealed class ClientSecretSettingTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "client-secret-" + Guid.NewGuid().ToString("N"));

    public ClientSecretSettingTests() => Directory.CreateDirectory(_data);

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DataFolderSettingReplacesTheBuiltInSecret(bool overridden)
    {
        const string secret = "from-the-data-folder-7f3a";
        if (overridden)
            File.WriteAllText(Path.Combine(_data, "client.json"), "{ \"report\": { \"clientSecret\": \"" + secret + "\" } }");
        string probe = Path.Combine(_data, "probe.lua");
        File.WriteAllText(probe, $"print('secret from setting: ' .. tostring(GameConfig.clientSecret == '{secret}'), #GameConfig.clientSecret)\n");

        var r = ClientProcess.Run(["--headless", "--frames", "2", "--data", _data, "--exec", probe]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("secret from setting: " + (overridden ? "true" : "false"), r.Output);
        Assert.DoesNotContain(secret, r.All);
    }
}
