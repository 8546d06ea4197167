using System.Numerics;
using Core;
using Runtime;

namespace Framework.Tests.launcher;

/// <summary>
/// The developer update-address panel driven by pointer clicks on its developer-GUI controls: the override
/// files it writes (exact bytes), the addresses it refuses, the environment buttons, the version number's
/// floor, the fall-back of "Read", the trace toggle, and that it is offered only with the developer switch.
/// </summary>
public sealed class AdjustDownloadURLTests : IDisposable
{
    private readonly LauncherScope _s = new(screenWidth: 1920, screenHeight: 1080);
    private const string InUseVersion = "http://cdn.example.test/kb_1Percent/ver/";
    private const string InUseSources = "http://cdn.example.test/kb_1Percent/res/";

    public AdjustDownloadURLTests()
    {
        Directory.CreateDirectory(AssetConst.localCacheURI);
        VersionMgr.versionFileURL = InUseVersion;
        VersionMgr.sourcesUpdateURL = InUseSources;
        VersionMgr.instance.localUpdateVer = 3;
    }

    public void Dispose() => _s.Dispose();

    private AdjustDownloadURL Open()
    {
        AdjustDownloadURL.SetPanel(true);
        var panel = _s.Engine.Owner.GetComponent<AdjustDownloadURL>()!;
        _s.Ui.Step();
        Click(60, 150); // "adjust URL"
        Assert.True(panel.showAdjustPanel);
        return panel;
    }

    // A click at a point in GUI pixels (top left origin): press in one frame, release in the next.
    private void Click(float x, float y)
    {
        _s.Ui.Tap(new Vector2(x, y));
        _s.Ui.Step();
    }

    private static string? FileText(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    [Fact]
    public void SaveWritesTheTypedAddressWithoutByteOrderMarkOrLineEnd()
    {
        var panel = Open();
        Click(300, 430);               // focus the version field
        for (int i = 0; i < "version URL".Length; i++) _s.Ui.Pointer.Press(Widgets.Input.UiKey.Backspace);
        _s.Ui.Pointer.Type("http://10.0.0.5:8080/ver/");
        _s.Ui.Step(2);
        Assert.Equal("http://10.0.0.5:8080/ver/", panel.versionURL);
        Click(280, 470);               // "Save"
        Assert.Equal("Save Success", panel.operationMsg);
        Assert.Equal("http://10.0.0.5:8080/ver/"u8.ToArray(), File.ReadAllBytes(AdjustDownloadURL.versionFilePath));
    }

    [Theory]
    [InlineData("version URL", "not an absolute http(s) address")]
    [InlineData("ftp://h.example/ver/", "not an absolute http(s) address")]
    [InlineData("http://h.example/ver", "must end with")]
    [InlineData("file:///etc/", "not an absolute http(s) address")]
    public void AddressesTheEngineCannotUseAreNotWrittenAndTheMessageSaysWhy(string value, string why)
    {
        var panel = Open();
        panel.versionURL = value;
        panel.downloadURL = value;
        Click(280, 470);               // version "Save"
        Assert.Contains(why, panel.operationMsg);
        Click(280, 650);               // download "Save"
        Assert.False(File.Exists(AdjustDownloadURL.versionFilePath));
        Assert.False(File.Exists(AdjustDownloadURL.downloadURLFilePath));
    }

    [Fact]
    public void EnvironmentButtonsRewriteTheAddressesInUseNotTheEditedFields()
    {
        var panel = Open();
        panel.versionURL = "http://edited.example/kb_1Percent/x/";
        Click(170, 345);               // "切换成测试环境"
        Assert.Equal("http://cdn.example.test/kb_1Percent_test/ver/", FileText(AdjustDownloadURL.versionFilePath));
        Assert.Equal("http://cdn.example.test/kb_1Percent_test/res/", FileText(AdjustDownloadURL.downloadURLFilePath));
        Assert.Equal("http://cdn.example.test/kb_1Percent_test/ver/", panel.versionURL);

        VersionMgr.versionFileURL = "http://cdn.example.test/kb_1Percent_test/ver/";
        VersionMgr.sourcesUpdateURL = "http://cdn.example.test/kb_1Percent_test/res/";
        Click(520, 345);               // "切换成正式环境"
        Assert.Equal(InUseVersion, FileText(AdjustDownloadURL.versionFilePath));
        Assert.Equal(InUseSources, FileText(AdjustDownloadURL.downloadURLFilePath));
    }

    [Fact]
    public void TheVersionNumberNeverGoesBelowOneAndSaveStoresIt()
    {
        var panel = Open();
        Assert.Equal(3, panel.localVersionNum);
        for (int i = 0; i < 3; i++) Click(120, 830); // "Reduce Num"
        Assert.Equal(1, panel.localVersionNum);
        Assert.Equal("local version is wrong", panel.operationMsg);
        Click(375, 830);               // "Save"
        Assert.Equal("save local version success", panel.operationMsg);
        Assert.Equal(1, VersionMgr.instance.localUpdateVer);
        panel.localVersionNum = 0;
        Click(275, 830);               // "Reset" refuses below 1
        Assert.Equal("reset local version fail", panel.operationMsg);
        Click(375, 830);
        Assert.Equal("save local version fail", panel.operationMsg);
        Assert.Equal(1, VersionMgr.instance.localUpdateVer);
    }

    [Fact]
    public void ReadFallsBackToTheAddressInUseWithoutCreatingTheFileAndResetWritesIt()
    {
        var panel = Open();
        Click(175, 470);               // version "Read"
        Assert.Equal(InUseVersion, panel.versionURL);
        Assert.Equal("Read Success", panel.operationMsg);
        Assert.False(File.Exists(AdjustDownloadURL.versionFilePath));
        Click(70, 650);                // download "Reset"
        Assert.Equal(InUseSources, FileText(AdjustDownloadURL.downloadURLFilePath));
        Assert.Equal("Reset Success and Save Success", panel.operationMsg);
        Click(720, 600);               // download "to test url" (no "/ver/" in it: unchanged)
        Assert.Equal(InUseSources, panel.downloadURL);
        Click(720, 430);               // version "to test url"
        Assert.Equal("http://cdn.example.test/kb_1Percent/ver_test/", panel.versionURL);
    }

    [Fact]
    public void ToLocalWithoutAScriptHostOrTestHostSaysSoAndLeavesTheField()
    {
        var panel = Open();
        // A script host another test left running has no Test_Host either; the panel says which is missing.
        var state = Scripting.ScriptHostBase.Instance?.State;
        bool hostRunning = state is { IsAlive: true };
        if (hostRunning) state!.SetValue("Test_Host", null);
        Click(490, 470);               // "to local"
        Assert.Equal("version URL", panel.versionURL);
        Assert.Contains(hostRunning ? "Test_Host is not set" : "no running script host", panel.operationMsg);
    }

    [Theory]
    [InlineData("http://10.1.2.3:65535/ver/", "http://127.0.0.1:8000/ver/")]
    [InlineData("https://cdn.example.com/ver/", "http://127.0.0.1:8000/ver/")]
    [InlineData("http://a.example.com:80/x/http://b.example.org/y/", "http://127.0.0.1:8000/x/http://127.0.0.1:8000/y/")]
    public void ToLocalReplacesEverySchemeHostAndPortUpToFiveDigits(string url, string expected)
    {
        Assert.Equal(expected, AdjustDownloadURL.HostPattern.Replace(url, "http://127.0.0.1:8000"));
    }

    [Fact]
    public void ToggleSwitchesTheTraceAndHidingKeepsTheFields()
    {
        var panel = Open();
        bool before = Engine.NeedDebugGameFlow;
        Click(40, 910);                // "Open Debug"
        Assert.Equal(!before, Engine.NeedDebugGameFlow);
        panel.versionURL = "http://kept.example/ver/";
        Click(790, 80);                // "Hide this window"
        Assert.False(panel.Enabled);
        AdjustDownloadURL.SetPanel(false);
        Assert.False(panel.Enabled);
        AdjustDownloadURL.SetPanel(true);
        Assert.True(panel.Enabled);
        Assert.True(panel.showAdjustPanel);
        Assert.Equal("http://kept.example/ver/", panel.versionURL);
        Engine.NeedDebugGameFlow = before;
    }

    [Fact]
    public void OfferedOnlyWithTheDeveloperSwitch()
    {
        _s.Config.debugFlg = false;
        AdjustDownloadURL.SetPanel(true);
        Assert.Null(_s.Engine.Owner.GetComponent<AdjustDownloadURL>());
    }

    [Fact]
    public void TheLinkTestShowsTheAnswerOrTheErrorAndFetchesHttpOnly()
    {
        using var www = new TempFolder("link-test");
        File.WriteAllText(www["ver.txt"], "and;1;1.0.0;1=0;1.1.1;");
        using var server = DevServers.UpdateServer.Start(www.Path);
        var panel = Open();
        foreach (var (url, expected) in new[]
                 {
                     ("file:///etc/passwd", "link test error : not an http(s) address"),
                     (server.BaseUrl + "ver.txt", "and;1;1.0.0;1=0;1.1.1;"),
                     (server.BaseUrl + "missing.txt", "link test error : "),
                 })
        {
            panel.operationMsg = "";
            panel.StartRoutine(panel.CheckUpdate(url)); // the engine component of this scope is disabled
            var end = DateTime.UtcNow.AddSeconds(10);
            while (panel.operationMsg == "" && DateTime.UtcNow < end) { MainThread.RunPending(); _s.Ui.Step(); }
            Assert.StartsWith(expected, panel.operationMsg);
        }
    }
}
