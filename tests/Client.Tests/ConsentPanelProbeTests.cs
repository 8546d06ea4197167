namespace Client.Tests;

/// <summary>
/// The consent, agreement and exit panels in the headless client, clicked through the scripted pointer by a Lua
/// probe: each agreement view shows only its text, accept stores the setting, tells the host and shows the
/// note, the exit panel's Cancel closes it, and decline quits.
/// </summary>
public sealed class ConsentPanelProbeTests
{
    [Fact]
    public void PanelsAnswerRealClicks()
    {
        string probe = ProbeFiles.RepoFile("tests", "Client.Tests", "probes", "consent_probe.lua");
        var r = ClientRun.Start("--headless", "--frames", "300", "--dt", "0.02", "--fast", "--exec", probe);
        string all = string.Join("\n", r.Out) + "\n" + r.Err;
        Assert.True(r.Find("probe: declined") >= 0, all);
        Assert.Equal(1, r.Count("probe: view 1 100"));
        Assert.Equal(1, r.Count("probe: view 2 010"));
        Assert.Equal(1, r.Count("probe: view 3 001"));
        Assert.Equal(1, r.Count("probe: accepted key=1 panel=false view=false tip=true"));
        Assert.True(r.Find("OnMessage:com.brel.plugins.MainActivityAgreedPrivacy1") < r.Find("probe: accepted")); // the SDK's generic call
        Assert.Equal(1, r.Count("probe: exit cancelled panel=false"));
        Assert.True(r.Find("application quit requested") < r.Find("probe: declined panel=false view=false"));
        Assert.Equal(0, r.Count("[error]"));
        Assert.Equal(0, r.ExitCode);
    }
}
