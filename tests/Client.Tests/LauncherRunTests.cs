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
    public void LocalAssetsBootLogsTheLauncherStartPreloadDoneThenMain()
    {
        var r = ClientRun.Start("--headless", "--frames", "5");
        Assert.Equal(0, r.ExitCode);
        BootRoadTests.InOrder(r, "AssetsBehaviour.Init() useUpdate = False ; bundlesluaWillEncrypt=True", "Enter AssetsBehaviour.SetSdkHelperState func",
            "VersionBehaviour:state=preload", "VersionBehaviour:state=done", "DestroyLoadPanel", "Main(false)");
        Assert.Equal(0, r.Count("[error]"));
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

    [Theory]
    [InlineData("carrier", "cancel", true)]
    [InlineData("carrier", "ok", true)]
    [InlineData("lan", "cancel", false)]
    public void ALargeUpdateOffTheLocalNetworkAsksFirst(string network, string answer, bool asks)
    {
        string versions = _dir["versions"];
        ProbeFiles.CopyTree(ProbeFiles.RepoFile("tests", "Fixtures", "update", "versions"), versions);
        var big = new byte[600 * 1024];
        new Random(7).NextBytes(big); // does not compress: the archive stays above the question's 512000 bytes
        Directory.CreateDirectory(Path.Combine(versions, "6"));
        File.WriteAllBytes(Path.Combine(versions, "6", "big.bin"), big);
        UpdateTreeBuilder.Build(versions, Tree, new UpdateTreeBuilder.Options());
        using var nginx = NginxServer.Start(Tree);
        var r = Run(nginx.BaseUrl, 400, "--network", network, "--answer-dialogs", answer, "--exec", QuitProbe());
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(asks ? 1 : 0, r.Count("dialog [温馨提示] 游戏当前版本需要更新,点击确定下载更新"));
        if (asks) Assert.Contains(r.Out, l => l.Contains("文件更新大小:0.", StringComparison.Ordinal) && l.EndsWith("MB | 建议用wifi网络下载新版本", StringComparison.Ordinal));
        bool downloads = !asks || answer == "ok";
        Assert.Equal(downloads, nginx.Requests().Any(l => l.StartsWith("/res/and/update.upk5", StringComparison.Ordinal)));
        Assert.Equal(downloads ? 1 : 0, r.Count("probe: after Main"));
    }

    [Fact]
    public void AScriptReCheckWithoutAnUpdateCallsBackWithoutARestart()
    {
        using var server = new UpToDateServer(_dir.Path);
        string probe = _dir.File("recheck.lua", """
            AssetsBehaviour.instance:RecheckUpdate(function()
              print("probe: re-check answered")
              Runtime.AppState.Quit()
            end)
            print("probe: re-check asked")
            """);
        var r = Run(server.BaseUrl, 300, "--exec", probe);
        Assert.Equal(0, r.ExitCode);
        BootRoadTests.InOrder(r, "Main(false)", "RecheckUpdate", "probe: re-check asked", "VersionBehaviour:state=check", "probe: re-check answered");
        Assert.Equal(1, r.Count("Main(false)")); // no second start
        Assert.Equal(2, server.Requests().Count(l => l.StartsWith("/ver/and/versionData.txt", StringComparison.Ordinal)));
    }

    [Fact]
    public void AScriptReCheckThatFindsAnUpdateOnlyOffersToQuit()
    {
        // The tree lies in the data folder, so the probe may publish a newer record itself after the game started.
        string tree = Path.Combine(Data, "persistent", "srv");
        string record = UpdateTreeBuilder.Build(ProbeFiles.RepoFile("tests", "Fixtures", "update", "versions"), tree, new UpdateTreeBuilder.Options());
        string newer = record.Replace(";1.1.5;", ",6=100;1.1.6;", StringComparison.Ordinal);
        using var nginx = NginxServer.Start(tree);
        string probe = _dir.File("recheck-newer.lua", $$"""
            Core.FileTool.WriteAllText({{ProbeFiles.LuaLiteral(Path.Combine(tree, "ver", "and", "versionData.txt"))}}, {{ProbeFiles.LuaLiteral(newer)}})
            AssetsBehaviour.instance:RecheckUpdate(function() print("probe: re-check answered") end)
            """);
        var r = Run(nginx.BaseUrl, 300, "--answer-dialogs", "ok", "--exec", probe);
        Assert.Equal(0, r.ExitCode);
        BootRoadTests.InOrder(r, "Main(false)", "RecheckUpdate", "dialog [提示] 已有新的游戏版本发布，请退出后重新启动游戏进行版本更新。",
            "--answer-dialogs: pressing trsContent/btn_ok");
        Assert.Equal(0, r.Count("probe: re-check answered"));
        Assert.Equal(1, r.Count("Main(false)"));
        Assert.DoesNotContain(nginx.Requests(), l => l.StartsWith("/res/and/update.upk6", StringComparison.Ordinal));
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
