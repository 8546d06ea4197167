using Core;
using Runtime;
using Widgets;

namespace Framework.Tests.launcher;

/// <summary>The launcher's one- and two-button dialogs, pressed by taps through the event camera.</summary>
public sealed class LauncherDialogTests : IDisposable
{
    private readonly LauncherScope _s = new();

    public void Dispose() => _s.Dispose();

    private void Press(SceneObject dialog, string button)
    {
        _s.Ui.Step();
        _s.Tap(dialog.Find("trsContent/" + button)!);
    }

    [Fact]
    public void AlertShowsItsTextsAtTheUpdateDepthAndOkClosesBeforeItsCallback()
    {
        bool openWhenCalled = true;
        AssetsBehaviour.Alert("温馨提示", "文本", () => openWhenCalled = AssetsBehaviour.alertGo != null, true);
        var alert = AssetsBehaviour.alertGo!;
        Assert.Equal("温馨提示", LauncherScope.TextAt(alert, "trsContent/txt_title"));
        Assert.Equal("文本", LauncherScope.TextAt(alert, "trsContent/txt_label"));
        Assert.Equal(220, alert.GetComponent<ClipPanel>()!.Depth);
        Assert.Same(Scene.instance!.uiLayer2DTop, alert.Parent);
        Assert.Equal(1, _s.Count("dialog [温馨提示] 文本"));
        Press(alert, "btn_ok");
        Assert.False(openWhenCalled);
        Assert.False(alert.IsAlive);
    }

    [Fact]
    public void ConfirmSetsButtonTextsAndCancelRunsItsCallback()
    {
        int ok = 0, cancel = 0;
        AssetsBehaviour.Confirm("提示", "a", "b", () => ok++, () => cancel++, false, "下载", "退出");
        var confirm = AssetsBehaviour.confirmGo!;
        Assert.Equal(81, confirm.GetComponent<ClipPanel>()!.Depth);
        Assert.Equal("b", LauncherScope.TextAt(confirm, "trsContent/txt_label2"));
        Assert.Equal("下载", LauncherScope.TextAt(confirm, "trsContent/btn_ok/Label"));
        Assert.Equal("退出", LauncherScope.TextAt(confirm, "trsContent/btn_cancel/Label"));
        Assert.Equal(1, _s.Count("dialog [提示] a | b"));
        Press(confirm, "btn_cancel");
        Assert.Equal((0, 1), (ok, cancel));
        Assert.Null(AssetsBehaviour.confirmGo);
    }

    [Fact]
    public void ANewAlertReplacesTheOpenOneAndCloseOnlyCloses()
    {
        int ok = 0;
        AssetsBehaviour.Alert("t", "first", () => ok++);
        var first = AssetsBehaviour.alertGo!;
        AssetsBehaviour.Alert("t", "second", () => ok++);
        _s.Ui.Step();
        Assert.False(first.IsAlive);
        Press(AssetsBehaviour.alertGo!, "btn_close");
        Assert.Null(AssetsBehaviour.alertGo);
        Assert.Equal(0, ok);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheDialogStillCloses()
    {
        AssetsBehaviour.Alert("t", "m", () => throw new InvalidOperationException("handler broke"));
        var alert = AssetsBehaviour.alertGo!;
        Press(alert, "btn_ok");
        Assert.False(alert.IsAlive);
        Assert.Equal(1, _s.Count("the dialog OK callback failed: handler broke"));
    }

    [Theory]
    [InlineData(true, 4, false)]
    [InlineData(true, 5, true)]
    [InlineData(false, 5, false)] // the developer switch is off: taps do nothing
    public void FiveTitleTapsOpenTheLogPanelWithTheDeveloperSwitchOn(bool debug, int taps, bool opened)
    {
        _s.Config.debugFlg = debug;
        AssetsBehaviour.Alert("t", "m");
        var title = AssetsBehaviour.alertGo!.Find("trsContent/txt_title")!;
        _s.Ui.Step();
        for (int i = 0; i < taps; i++) _s.Tap(title);
        Assert.Equal(opened, Alive.Is(_s.Engine._logPanel));
    }
}
