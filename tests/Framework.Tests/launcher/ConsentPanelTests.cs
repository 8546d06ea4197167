using Core;
using Core.Utilities;
using Runtime;
using Widgets;

namespace Framework.Tests.launcher;

/// <summary>
/// The consent, agreement, note and exit panels from their UI resources, pressed by taps through the event
/// camera: what each view shows, what accept and decline leave behind, and the exit panel's two answers.
/// </summary>
public sealed class ConsentPanelTests : IDisposable
{
    // The phone's host stand-in records the SDK's host calls.
    private readonly LauncherScope _s = new(hostScenario: "{}");

    public void Dispose() => _s.Dispose();

    private static SceneObject Make(string name) => Resourcer.Get("MAIN", name, Scene.instance!.uiLayer2D)!;

    private void Press(SceneObject panel, string button)
    {
        _s.Ui.Step();
        _s.Tap(panel.Find("trsContent/" + button)!);
        _s.Ui.Step();
    }

    private static bool[] Shown(SceneObject view) =>
        new[] { 1, 2, 3 }.Select(i => view.Find("trsContent/contentNode" + i)!.ActiveSelf).ToArray();

    [Fact]
    public void EachAgreementButtonOpensAViewWithOnlyItsTextAndANewOneReplacesIt()
    {
        var panel = Make(LoginPrivacytPanel.ResourceName);
        var consent = panel.GetComponent<LoginPrivacytPanel>()!;
        SceneObject? previous = null;
        for (int i = 1; i <= 3; i++)
        {
            Press(panel, "btnAgree" + i);
            var view = consent.agreePanel!.Owner;
            Assert.Equal(new[] { i == 1, i == 2, i == 3 }, Shown(view));
            if (previous != null) Assert.False(previous.IsAlive);
            previous = view;
        }
        consent.agreePanel!.ShowView(7);
        Assert.Equal(new[] { false, false, false }, Shown(previous!));
        Press(previous!, "btnOk"); // closes the view only
        Assert.False(previous!.IsAlive);
        Assert.True(panel.IsAlive);
    }

    [Fact]
    public void AcceptStoresTheConsentTellsTheHostShowsTheNoteAndRemovesPanelAndView()
    {
        var panel = Make(LoginPrivacytPanel.ResourceName);
        Press(panel, "btnAgree2");
        var view = panel.GetComponent<LoginPrivacytPanel>()!.agreePanel!.Owner;
        Press(panel, "btnOk");
        Assert.Equal(1, Util.GetInt(LoginPrivacytPanel.ConsentKey));
        Assert.Contains("AgreedPrivacy(1)", _s.HostCalls);
        Assert.False(panel.IsAlive);
        Assert.False(view.IsAlive);
        Assert.False(AppState.QuitRequested);
        var tip = Scene.instance!.uiLayer2D!.Find(PrivacytTip.ResourceName);
        Assert.NotNull(tip);

        Press(tip!, "btnColse"); // hands the start back to the launcher
        Assert.Equal(1, _s.Count("Enter AssetsBehaviour.StartDecompressUpdate func"));
        Assert.False(tip!.IsAlive);
    }

    [Theory]
    [InlineData("btnCancle", true)]
    [InlineData("btnColse", false)] // the open view covers the close button
    public void DeclineRemovesPanelAndViewAndQuits(string button, bool withView)
    {
        var panel = Make(LoginPrivacytPanel.ResourceName);
        if (withView) Press(panel, "btnAgree1");
        var view = panel.GetComponent<LoginPrivacytPanel>()!.agreePanel?.Owner;
        Press(panel, button);
        Assert.True(AppState.QuitRequested);
        Assert.False(panel.IsAlive);
        Assert.False(view?.IsAlive ?? false);
        Assert.False(Util.HasKey(LoginPrivacytPanel.ConsentKey));
    }

    [Fact]
    public void TheConsentPanelWorksWithoutItsCloseButton()
    {
        var panel = Make(LoginPrivacytPanel.ResourceName);
        EngineObject.Destroy(panel.Find("trsContent/btnColse")!);
        _s.Ui.Step();
        var consent = panel.GetComponent<LoginPrivacytPanel>()!;
        Assert.Null(Alive.OrNull(consent.btnColse));
        Press(panel, "btnCancle");
        Assert.True(AppState.QuitRequested);
    }

    [Fact]
    public void ExitPanelCancelClosesItAndClearsTheShownFlagOkHandsTheExitToTheSdk()
    {
        SDKHelper.showExitPanel = true;
        var first = Make(ExitPanel.ResourceName);
        Press(first, "btnCancle");
        Assert.False(first.IsAlive);
        Assert.False(SDKHelper.showExitPanel);

        var second = Make(ExitPanel.ResourceName);
        var ok = second.Find("trsContent/btnOk")!;
        Press(second, "btnOk");
        Assert.True(_s.Count("SDKHelper:DoExit()") == 1, string.Join("\n", _s.Texts));
        Assert.True(second.IsAlive);

        // Destroyed, the panel takes its handlers off the buttons.
        EngineObject.Destroy(second.GetComponent<ExitPanel>()!);
        _s.Ui.Step();
        Assert.Null(ok.GetComponent<WidgetEventListener>()!.onClick);
    }
}
