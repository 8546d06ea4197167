using Fixtures;
using PackTool;

namespace Client.Tests;

/// <summary>
/// The start road in update mode, end to end: the client pointed by its URL override files at nginx (or the
/// dev update server for faults) on 127.0.0.1, serving a tree made by the package tool. Each run ends as soon as
/// the road is decided: the probe quits the client right after Main, a store update quits by itself.
/// </summary>
public sealed class LauncherRunTests : IDisposable
{
    private readonly TempFolder _dir = new("launcher-run");

    public void Dispose() => _dir.Dispose();

    private string Data => _dir["data"];
    private string Tree => _dir["tree"];

    private string Config() => _dir.File("update.json", """{ "GameConfig": { "useLocalAssets": false, "debugFlg": true, "logLevel": "DEBUG" } }""");

    private string QuitProbe() => _dir.File("quit.lua", "print('probe: after Main')\nRuntime.AppState.Quit()\n");

    private string BuildTree(UpdateTreeBuilder.Options? options = null) =>
        UpdateTreeBuilder.Build(ProbeFiles.RepoFile("tests", "Fixtures", "update", "versions"), Tree, options ?? new UpdateTreeBuilder.Options());

    private ClientRun.Result Run(string baseUrl, int frames, params string[] extra)
    {
        // The packaged folder as the package tool built it beside the program (--data moves it under the data folder).
        if (!Directory.Exists(Path.Combine(Data, "PackagedAssets")))
            ProbeFiles.CopyTree(Path.Combine(ProbeFiles.ClientBuildFolder(), "PackagedAssets"), Path.Combine(Data, "PackagedAssets"));
        UpToDateServer.PointAt(Data, baseUrl + "ver/", baseUrl + "res/", started: false);
        var args = new List<string> { "--data", Data, "--headless", "--dt", "0.02", "--frames", frames.ToString(), "--config", Config() };
        args.AddRange(extra);
        var r = ClientProcess.Run(args, timeoutSeconds: 60);
        return new ClientRun.Result(r.ExitCode, r.All.Split('\n').Select(l => l.TrimEnd('\r')).ToList(), r.Errors);
    }

    [Fact]
    public void UpdateModeChecksDownloadsExtractsPreloadsAndStartsTheGame()
    {
        BuildTree();
        using var nginx = NginxServer.Start(Tree);
        var r = Run(nginx.BaseUrl, 400, "--network", "carrier", "--exec", QuitProbe());
        Assert.Equal(0, r.ExitCode);
        BootRoadTests.InOrder(r, "AssetsBehaviour.Init() useUpdate = True", "Enter AssetsBehaviour.SetSdkHelperState func", "GetUIGetUIGetUIGetUI:MAIN/UI_LoadPanel",
            "VersionBehaviour:state=check", "VersionBehaviour:state=load", "VersionBehaviour:state=code", "VersionBehaviour:state=preload",
            "VersionBehaviour:state=done", "Main(false)", "probe: after Main");
        Assert.Equal(0, r.Count("dialog [")); // a small update on a carrier network starts without asking

        var requests = nginx.Requests().Select(l => l.Split('?')[0]).ToList();
        Assert.Equal(new[] { "/ver/and/auditVersion.txt", "/ver/and/versionData.txt", "/res/and/update.upk1", "/res/and/update.upk2", "/res/and/update.upk4" },
            requests);
        string cache = Path.Combine(Data, "persistent", "assets");
        Assert.Equal(";5;", File.ReadAllText(Path.Combine(cache, "versionData")));
        Assert.True(File.Exists(Path.Combine(cache, "common", "hello.txt")));
        Assert.Empty(Directory.GetFiles(cache, "update.upk*"));
    }

    [Fact]
    public void AStoreUpdateFetchesTheListOpensTheChannelsAddressAndQuitsWithoutMain()
    {
        BuildTree(new UpdateTreeBuilder.Options { AppVersion = 2 });
        File.WriteAllText(Path.Combine(Tree, "ver", "and", "appUrlConfig.txt"), "1=http://127.0.0.1:1/other\n99999=http://127.0.0.1:1/store\n");
        using var nginx = NginxServer.Start(Tree);
        var r = Run(nginx.BaseUrl, 400, "--answer-dialogs", "ok");
        Assert.Equal(0, r.ExitCode);
        BootRoadTests.InOrder(r, "dialog [温馨提示] 游戏安装包需要更新,请点击确定更新", "--answer-dialogs: pressing trsContent/btn_ok", "open URL http://127.0.0.1:1/store");
        Assert.Equal(0, r.Count("Main(false)"));
        Assert.Contains(nginx.Requests(), l => l.StartsWith("/ver/and/appUrlConfig.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAStoreListTheReconnectAlertAsksAgainAndTheClientKeepsRunning()
    {
        BuildTree(new UpdateTreeBuilder.Options { AppVersion = 2 });
        using var nginx = NginxServer.Start(Tree);
        var r = Run(nginx.BaseUrl, 150, "--answer-dialogs", "ok");
        Assert.Equal(0, r.ExitCode);
        BootRoadTests.InOrder(r, "GetAppUrl.error:", "dialog [温馨提示] 网络异常，请在网络通畅后点击确定重连", "--answer-dialogs: pressing trsContent/btn_ok",
            "dialog [温馨提示] 游戏安装包需要更新,请点击确定更新");
        Assert.Equal(0, r.Count("open URL"));
        Assert.True(nginx.Requests().Count(l => l.StartsWith("/ver/and/appUrlConfig.txt", StringComparison.Ordinal)) >= 2);
        Assert.Equal(0, r.Count("Main(false)"));
    }

    [Theory]
    [InlineData("record", "")]
    [InlineData("hosts", "您已掉线，请在网络通畅后点击确定重连")]
    [InlineData("archive", "")]
    public void FailuresShowTheirAlertAndOkStartsANewRun(string fault, string text)
    {
        BuildTree();
        string expected = text;
        if (fault == "record")
        {
            File.WriteAllText(Path.Combine(Tree, "ver", "and", "versionData.txt"), "not a record");
            expected = "dialog [温馨提示] http://";
        }
        if (fault == "archive")
        {
            File.WriteAllBytes(Path.Combine(Tree, "res", "and", "update.upk1"), new byte[225]);
            expected = "VersionBehaviour:state=errorCode";
        }
        using var nginx = NginxServer.Start(Tree);
        string url = fault == "hosts" ? "http://127.0.0.1:9/" : nginx.BaseUrl;
        var r = Run(url, 150, "--answer-dialogs", "ok");
        Assert.Equal(0, r.ExitCode);
        BootRoadTests.InOrder(r, "AssetsBehaviour.StartUpdate", expected, "dialog [温馨提示]", "--answer-dialogs: pressing trsContent/btn_ok", "AssetsBehaviour.StartUpdate");
        if (fault == "hosts") Assert.Contains(r.Out, l => l.Contains("dialog [温馨提示] " + text, StringComparison.Ordinal));
        Assert.Equal(0, r.Count("Main(false)"));
    }
}
