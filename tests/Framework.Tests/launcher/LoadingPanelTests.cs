using System.Numerics;
using Core;
using Runtime;
using Widgets;

namespace Framework.Tests.launcher;

/// <summary>The loading panel from its template: marker, status text, review mode, the developer taps, the fade, the backgrounds.</summary>
public sealed class LoadingPanelTests : IDisposable
{
    private readonly LauncherScope _s;
    private readonly LoadingPanel _panel;

    public LoadingPanelTests() : this(new LauncherScope()) { }

    private LoadingPanelTests(LauncherScope s)
    {
        _s = s;
        _panel = SplashPanelHelper.GetUI(AssetsBehaviour.LoadPanelPath)!.GetComponent<LoadingPanel>()!;
        _s.Ui.Step();
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void TheTemplateBindsEveryNamedPart()
    {
        Assert.NotNull(_panel._slider);
        Assert.All(new Widget?[] { _panel._bar, _panel._head, _panel.version, _panel.newVersion, _panel.stateDes, _panel.bg1, _panel.bg2 }, Assert.NotNull);
        Assert.All(new SceneObject?[] { _panel.showInfo, _panel.ageWarnObj, _panel.waitAnimObj }, Assert.NotNull);
        Assert.NotNull(_panel.Owner.Find(LoadingPanel.AdjustButtonPath)?.GetComponent<HitBox>());
        // Not the template's copies: the instance's own children.
        Assert.Same(_panel.Owner, _panel.stateDes!.Owner.Parent!.Parent);
    }

    [Theory]
    [InlineData(0f, -40f)]
    [InlineData(0.5f, 600f)]
    [InlineData(1f, 1240f)]
    [InlineData(1.5f, 1240f)] // kept within the bar
    [InlineData(-1f, -40f)]
    public void TheMarkerFollowsTheFill(float value, float x)
    {
        _panel.SetSliderValue(value);
        Assert.Equal(x, _panel._head!.Owner.LocalPosition.X, 3);
        Assert.Equal(Math.Clamp(value, 0, 1), _panel._bar!.FillAmount, 3);
    }

    [Fact]
    public void AnEmptyStatusKeepsThePreviousText()
    {
        _panel.SetLoading("正在检查更新...");
        _panel.SetLoading("");
        Assert.Equal("正在检查更新...", _panel.stateDes!.Text);
    }

    [Fact]
    public void InReviewModeTheVersionsNoticeAndAnimationStayHidden()
    {
        VersionMgr.instance.isAudit = true;
        _panel.SetVersion("1.0.1", "1.0.2");
        _panel.SetVersion("1.0.1", "1.0.3");
        Assert.False(_panel.version!.Owner.ActiveSelf);
        Assert.False(_panel.newVersion!.Owner.ActiveSelf);
        Assert.False(_panel.ageWarnObj!.ActiveSelf);
        Assert.False(_panel.waitAnimObj!.ActiveSelf);

        VersionMgr.instance.isAudit = false;
        _panel.SetVersion("1.0.1", "1.0.3");
        Assert.True(_panel.version.Owner.ActiveSelf && _panel.ageWarnObj.ActiveSelf);
        Assert.Equal("1.0.3", _panel.newVersion.Text);
    }

    [Fact]
    public void TwentyTapsOpenTheAddressPanelWithTheDeveloperSwitchOn()
    {
        var button = _panel.Owner.Find(LoadingPanel.AdjustButtonPath)!;
        for (int i = 0; i < 39; i++) _s.Tap(button);
        Assert.Equal(1, _s.AddressPanels);
        _s.Tap(button);
        Assert.Equal(2, _s.AddressPanels);

        _s.Config.debugFlg = false;
        for (int i = 0; i < 20; i++) _s.Tap(button);
        Assert.Equal(2, _s.AddressPanels);
    }

    [Fact]
    public void FadeInShowsFourSteps()
    {
        var seen = new List<float>();
        var routine = _panel.ChangeTextureTransparency(_panel.bg2!, 0);
        while (routine.MoveNext()) seen.Add(_panel.bg2!.Color.W);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Theory]
    [InlineData(1280, 720, 1446, 722)]
    [InlineData(1920, 720, 1922, 722)] // wider than twice the height: the screen's width
    [InlineData(960, 720, 1446, 722)]
    public void BackgroundsCoverTheScreen(int w, int h, int width, int height)
    {
        Runtime.Screen.Width = w;
        Runtime.Screen.Height = h;
        _panel.SetBGAdapt();
        Assert.Equal((width, height), (_panel.bg1!.Width, _panel.bg1.Height));
        Assert.Equal((width, height), (_panel.bg2!.Width, _panel.bg2.Height));
    }

    [Fact]
    public void UnchangedProgressRefillsNoWidgetAndAChangeOnlyBarMarkerAndStatus()
    {
        _panel.SetSliderValue(0.3f);
        _panel.SetLoading("a");
        _s.Ui.Step();
        var before = Snapshot();
        _panel.SetSliderValue(0.3f);
        _panel.SetLoading("a");
        Assert.Empty(Changed(before));
        _panel.SetSliderValue(0.4f);
        _panel.SetLoading("b");
        Assert.Equal(new[] { "bar", "head", "stateDes" }, Changed(before).OrderBy(n => n));
    }

    private Dictionary<Widget, (bool Dirty, Vector3 Pos)> Snapshot() =>
        _panel.Owner.GetComponentsInChildren<Widget>().ToDictionary(w => w, w => (w.GeometryDirty, w.Owner.LocalPosition));

    private IEnumerable<string> Changed(Dictionary<Widget, (bool Dirty, Vector3 Pos)> before) =>
        before.Where(kv => kv.Key.GeometryDirty != kv.Value.Dirty || kv.Key.Owner.LocalPosition != kv.Value.Pos).Select(kv => kv.Key.Owner.Name);
}
