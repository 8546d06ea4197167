using System.Reflection;
using Core;
using Runtime;

namespace Framework.Tests.launcher;

/// <summary>
/// The update engine's callbacks as the launcher turns them into texts, progress, dialogs, reports and funnel
/// events: size units and the size question, the wrapped download count, funnel events once per process, the
/// update reports, the store-address list and the re-check.
/// </summary>
public sealed class LauncherCallbackTests : IDisposable
{
    private readonly LauncherScope _s = new();
    private readonly VersionMgr _vm = VersionMgr.instance;

    public LauncherCallbackTests()
    {
        _s.GameRoot.AddComponent<SplashPanel>();
        _s.Launcher.vm = _vm;
        _startsAtSplash = _s.Count("AssetsBehaviour.StartUpdate");
    }

    // The SDK's ready notice starts one run when the splash panel starts the launcher; the tests count the runs after it.
    private readonly int _startsAtSplash;

    private int RunsStarted => _s.Count("AssetsBehaviour.StartUpdate") - _startsAtSplash;

    public void Dispose() => _s.Dispose();

    private AssetsBehaviour L => _s.Launcher;

    private void Engine(string field, object value) =>
        typeof(VersionMgr).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_vm, value);

    private void WithPanel()
    {
        L._loadPanel = SplashPanelHelper.GetUI(AssetsBehaviour.LoadPanelPath)!.GetComponent<LoadingPanel>();
    }

    [Theory]
    [InlineData(499, 1024f, "KB", "")]
    [InlineData(500, 1048576f, "MB", "F2")]
    [InlineData(10485759, 1048576f, "MB", "F2")]
    [InlineData(10485760, 1048576f, "MB", "F1")]
    public void SizeUnits(long size, float unit, string total, string format)
    {
        L.SetLoadingTotal(size);
        Assert.Equal((unit, total, format), (L.unit, L.totalDes, L.unitDes));
    }

    [Theory]
    [InlineData(511999, Reachability.CarrierData, false)]
    [InlineData(512000, Reachability.CarrierData, true)]
    [InlineData(512000, Reachability.LocalAreaNetwork, false)]
    [InlineData(20000000, Reachability.NotReachable, true)]
    public void TheSizeQuestionComesFromTheThresholdOffTheLocalNetwork(long size, Reachability network, bool asks)
    {
        AppState.ReachabilityOverride = network;
        Engine("_updateSize", size);
        L.CheckedUpdate(true);
        Assert.Equal(asks, AssetsBehaviour.confirmGo != null);
        Assert.Equal(asks ? 0 : 1, _s.Reports.Count(r => r.Status == 0 && r.Used == 0)); // the download's start report
        if (!asks) return;
        string expected = "游戏当前版本需要更新,点击确定下载更新\n文件更新大小:" + (size / 1048576.0).ToString(L.unitDes, System.Globalization.CultureInfo.InvariantCulture) + "MB";
        Assert.Equal(expected, LauncherScope.TextAt(AssetsBehaviour.confirmGo!, "trsContent/txt_label"));
        Assert.Equal("建议用wifi网络下载新版本", LauncherScope.TextAt(AssetsBehaviour.confirmGo!, "trsContent/txt_label2"));
    }

    [Fact]
    public void TheDownloadCountWrapsBelowTheTotalAndTheBarStaysWithinItsRange()
    {
        WithPanel();
        L.SetLoadingTotal(1000);
        L.State(VersionMgr.UpdateState.load);
        Engine("_updateSize", 1000L);
        Engine("_curDownSize", 900L);
        L.Progerss(300, 400); // 1200 shown as 200
        Assert.Equal(0.2f, L._loadPanel!._bar!.FillAmount, 3);
        Assert.Equal("正在下载资源...0.00/0.00MB", L._loadPanel.stateDes!.Text);

        L.Progerss(5, 0); // a total of 0 changes nothing
        L.Progerss(5, -1);
        Assert.Equal(0.2f, L._loadPanel._bar.FillAmount, 3);
    }

    [Theory]
    [InlineData(499L, 300)]          // KB, whole numbers
    [InlineData(499L, 0)]
    [InlineData(5000000L, 1234567)]   // MB with two decimals
    [InlineData(67108864L, 33554431)] // MB with one decimal
    [InlineData(2147483647L, 2147483647)]
    public void TheStatusTextShowsCountAndTotalInTheUnitAndIsReusedWhileTheShownValuesStay(long total, int cur)
    {
        WithPanel();
        L.SetLoadingTotal(total);
        L.State(VersionMgr.UpdateState.load);
        Engine("_updateSize", total);
        Engine("_curDownSize", 0L);
        var I = System.Globalization.CultureInfo.InvariantCulture;
        string Shown(long v) => (v / (double)L.unit).ToString(L.unitDes, I);
        L.Progerss(cur, (int)Math.Min(total, int.MaxValue));
        string text = L._loadPanel!.stateDes!.Text;
        Assert.Equal("正在下载资源..." + Shown(cur) + "/" + Shown(total) + L.totalDes, text);

        // One more byte shows the same values (or passes the total and wraps to the same count): the same text.
        if (cur < total && Shown(cur + 1) == Shown(cur))
        {
            L.Progerss(cur + 1, (int)Math.Min(total, int.MaxValue));
            Assert.Same(text, L._loadPanel.stateDes.Text);
        }
        // A new status with the same values is a new text.
        L.State(VersionMgr.UpdateState.code);
        _vm.nextVersion = 2;
        Engine("_curUnpackUpkSize", 0L);
        L.Progerss(cur, (int)Math.Min(total, int.MaxValue));
        Assert.Equal("正在解压资源，请耐心等待。（此过程不消耗任何流量）" + Shown(cur) + "/" + Shown(total) + L.totalDes, L._loadPanel.stateDes.Text);
    }

    [Fact]
    public void FunnelEventsComeOncePerProcessAtEachTenthAndHalfWay()
    {
        L.State(VersionMgr.UpdateState.load);
        Engine("_updateSize", 100L);
        Engine("_curDownSize", 0L);
        for (int run = 0; run < 2; run++)
            for (int cur = 0; cur <= 100; cur += 5)
                L.Progerss(cur, 100);
        var funnel = _s.Funnel.Where(f => !f.StartsWith("DataType_InstallApp", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "DataType_DownPercent {\"percent\":" + i * 10 + "}"),
            funnel.Where(f => f.StartsWith("DataType_DownPercent", StringComparison.Ordinal)));
        Assert.Single(funnel, f => f.StartsWith("DataType_DownResourceHalf", StringComparison.Ordinal));
        Assert.Equal(2, funnel.Count(f => f.StartsWith("DataType_FirstByteDown", StringComparison.Ordinal))); // each run's first bytes

        L.State(VersionMgr.UpdateState.code);
        _vm.nextVersion = 2;
        Engine("_curUnpackUpkSize", 0L);
        L.Progerss(60, 100);
        L.Progerss(90, 100);
        Assert.Single(_s.Funnel, f => f.StartsWith("DataType_ExtractUPKHalf", StringComparison.Ordinal));
    }

    [Fact]
    public void ReportsBeforeADownloadGoOutOnlyForCheckExtractionAndFirstStart()
    {
        foreach (var s in new[] { VersionMgr.UpdateState.check, VersionMgr.UpdateState.done, VersionMgr.UpdateState.error,
                     VersionMgr.UpdateState.errorGetVer, VersionMgr.UpdateState.errorCode, VersionMgr.UpdateState.code, VersionMgr.UpdateState.deCodeApp })
            L.State(s);
        Assert.Equal(new[] { 0, 10, 11 }, _s.Reports.Select(r => r.Status));

        _s.Reports.Clear();
        L.UpdateSources();
        Assert.True(L.startUpdateTime > 0);
        foreach (var s in new[] { VersionMgr.UpdateState.done, VersionMgr.UpdateState.error, VersionMgr.UpdateState.errorGetVer, VersionMgr.UpdateState.errorCode })
            L.State(s);
        Assert.Equal(new[] { 0, 1, -1, -1, -11 }, _s.Reports.Select(r => r.Status));
        Assert.All(_s.Reports, r => Assert.Equal(L.startUpdateTime, r.Start));
    }

    [Theory]
    [InlineData("99999=http://127.0.0.1/store\n1=x", "http://127.0.0.1/store")]
    [InlineData("1=http://a/\r\n99999=https://127.0.0.1/s?a=b\r\n", "https://127.0.0.1/s?a=b")] // the rest after the first "="
    [InlineData("99999http://127.0.0.1/whole", "99999http://127.0.0.1/whole")] // no "=": the whole line
    [InlineData("1=http://a/\n2=http://b/", null)]
    [InlineData("", null)]
    public void StoreAddressOfTheChannelLine(string list, string? address) => Assert.Equal(address, AssetsBehaviour.StoreAddress(list, "99999"));

    [Theory]
    [InlineData("http://127.0.0.1/store", true)]
    [InlineData("https://127.0.0.1/store", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("99999http://127.0.0.1/whole", false)]
    public void OnlyWebAddressesAreOpened(string address, bool opened) => Assert.Equal(opened, AssetsBehaviour.IsWebAddress(address));

    [Theory]
    [InlineData(VersionMgr.ErrorType.net, "boom", "您已掉线，请在网络通畅后点击确定重连")]
    [InlineData(VersionMgr.ErrorType.io, "boom", "写文件错误，请在设备容量充足后点击确定重试")]
    [InlineData(VersionMgr.ErrorType.other, "the record is unreadable", "the record is unreadable")]
    public void UpdateErrorsShowTheirAlertWhoseOkStartsANewRun(VersionMgr.ErrorType type, string text, string shown)
    {
        L.Error(type, text);
        var alert = AssetsBehaviour.alertGo!;
        Assert.Equal("温馨提示", LauncherScope.TextAt(alert, "trsContent/txt_title"));
        Assert.Equal(shown, LauncherScope.TextAt(alert, "trsContent/txt_label"));
        Assert.Equal(1, _s.Count("VersionBehaviour.error:" + text));
        _s.Ui.Step();
        _s.Tap(alert.Find("trsContent/btn_ok")!);
        Assert.Null(AssetsBehaviour.alertGo);
        Assert.Equal(1, RunsStarted);
    }

    [Fact]
    public void AReCheckWithoutAnUpdateClosesThePanelAndCallsBackWithoutPreloadOrGameStart()
    {
        L.useUpdate = true;
        int calls = 0, started = 0;
        AssetsBehaviour.afterStartUp = () => started++;
        L.RecheckUpdate(() => calls++);
        Assert.NotNull(_s.Panel);
        L.RecheckedUpdateComplete(false);
        Assert.Equal(1, calls);
        Assert.Null(_s.Panel);
        Assert.NotEqual(VersionMgr.UpdateState.preload, _vm.state);
        Assert.Equal(0, started);
    }

    [Fact]
    public void AReCheckWithAnUpdateOnlyOffersToQuit()
    {
        L.useUpdate = true;
        L.RecheckUpdate(null);
        AssetMgr.useUpdate = false; // the dialog templates of this test come from the built-in folder, not bundles
        _vm.Clear(); // the engine's own run stops here: the answer below stands for it
        L.RecheckedUpdateComplete(true);
        Assert.Equal("已有新的游戏版本发布，请退出后重新启动游戏进行版本更新。", LauncherScope.TextAt(AssetsBehaviour.alertGo!, "trsContent/txt_label"));
        _s.Ui.Step();
        _s.Tap(AssetsBehaviour.alertGo!.Find("trsContent/btn_ok")!);
        Assert.True(AppState.QuitRequested);
    }

    [Fact]
    public void AFailingReCheckCallbackIsLoggedAndTheLauncherGoesOn()
    {
        L.useUpdate = true;
        L.RecheckUpdate(() => throw new InvalidOperationException("script failed"));
        L.RecheckedUpdateComplete(false);
        Assert.Equal(1, _s.Count("the re-check callback failed: script failed"));
        Assert.Null(_s.Panel);
    }

    [Fact]
    public void TheReUpdateCountdownClearsInOneStepAndRestartsInTheNext()
    {
        L.reUpdate = true;
        WithPanel();
        L.CheckedUpdate(true);
        Assert.Equal(2, L.reClearFlg);
        L.Step();
        Assert.Equal("Loading", _s.Ui.World.SceneName);
        Assert.Null(_s.Panel);
        Assert.False(L.reUpdate);
        Assert.Equal(0, RunsStarted);
        L.Step();
        Assert.Equal(1, RunsStarted);
        Assert.Equal(0, L.reClearFlg);
    }

    [Fact]
    public void ANewApplicationAsksAndItsCancelQuits()
    {
        L.AppUpdate();
        var confirm = AssetsBehaviour.confirmGo!;
        Assert.Equal("游戏安装包需要更新,请点击确定更新", LauncherScope.TextAt(confirm, "trsContent/txt_label"));
        _s.Ui.Step();
        _s.Tap(confirm.Find("trsContent/btn_cancel")!);
        Assert.True(AppState.QuitRequested);
    }
}
