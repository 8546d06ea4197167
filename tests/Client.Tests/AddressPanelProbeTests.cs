namespace Client.Tests;

/// <summary>
/// The developer update-address panel in the headless client, clicked through the scripted pointer by a Lua
/// probe: "to local" takes the script global Test_Host, "Save" and the environment button write the override
/// files as the bare address text.
/// </summary>
public sealed class AddressPanelProbeTests : IDisposable
{
    private readonly TempFolder _dir = new("address-probe");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ClicksWriteTheOverrideFilesAsBareAddresses()
    {
        string config = _dir.File("dev.json", """{ "GameConfig": { "debugFlg": true } }""");
        string exec = ProbeScript.Write(_dir.Path, "", new[] { "tests", "Client.Tests", "probes", "address_panel_probe.lua" });
        var r = ClientRun.Start("--headless", "--frames", "200", "--dt", "0.02", "--fast", "--config", config, "--exec", exec);
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        int at = r.Find("probe: in use ");
        Assert.True(at >= 0, all);
        string inUse = r.Out[at][(r.Out[at].IndexOf("probe: in use ", StringComparison.Ordinal) + 14)..];
        // The environment button wrote both files from the addresses in use (no "/kb_1Percent/" segment in
        // them: unchanged); "to local" and "Save" then replaced the version file's scheme, host and port.
        var address = new Uri(inUse);
        string local = "http://127.0.0.1:18080" + address.PathAndQuery;
        Assert.Equal(1, r.Count("probe: version file [" + local + "] " + local.Length));
        Assert.Equal(1, r.Count("probe: sources file [" + inUse + "]"));
        Assert.Equal(0, r.Count("[error]"));
    }
}
