using Runtime;
using Widgets;

namespace Framework.Tests.core;

/// <summary>The developer log panel from the built-in template, opened under the scene's UI layer.</summary>
public sealed class LogPanelTests : IDisposable
{
    private readonly CaptureScope _c = new();
    private readonly SceneObject _uiRoot;

    public LogPanelTests()
    {
        _uiRoot = new SceneObject("UIRootPrefab");
        _uiRoot.AddComponent<WidgetRoot>();
        var cam = new SceneObject("Camera");
        cam.SetParent(_uiRoot, false);
        cam.AddComponent<Camera>();
        cam.AddComponent<EventCamera>();
        _c.Engine.Owner.AddComponent<Scene>();
    }

    public void Dispose() => _c.Dispose();

    private static void Error(string message) => EngineLog.Write(message, LogKind.Error, "at " + message + "\n");

    private List<SceneObject> Panels() => _uiRoot.Children.Where(o => o.Name.StartsWith("UI_LogPanel", StringComparison.Ordinal) && o.IsAlive).ToList();

    [Fact]
    public void OpensOnceUnderTheUILayerWithTheHistoryOfTheMoment()
    {
        Error("before");
        _c.Engine.ShowLogPanel();
        _c.Engine.ShowLogPanel();
        var panel = Assert.Single(Panels()).GetComponent<LogPanel>()!;
        Assert.Same(panel, _c.Engine._logPanel);
        Assert.NotNull(panel.scroll);
        Assert.NotNull(panel.btn);
        Assert.NotNull(panel.clearBtn);
        Assert.Equal("beforeat before\n\n", panel.errorText!.Text);
        Error("after");
        Assert.Equal("beforeat before\n\n", panel.errorText!.Text);
    }

    [Fact]
    public void CloseRemovesThePanelAndTheNextShowOpensANewOneWithTheCurrentHistory()
    {
        _c.Engine.ShowLogPanel();
        var first = _c.Engine._logPanel!;
        Assert.True(Engine.HasLogListeners);
        first.btn!.onClick.ToList().ForEach(h => h());
        Assert.Null(_c.Engine._logPanel);
        _c.World.Step();
        Assert.False(Alive.Is(first.Owner));
        Assert.False(Engine.HasLogListeners); // unsubscribed when destroyed
        Error("later");
        _c.Engine.ShowLogPanel();
        var second = _c.Engine._logPanel!;
        Assert.NotSame(first, second);
        Assert.Equal("laterat later\n\n", second.errorText!.Text);
    }

    [Fact]
    public void ClearEmptiesTheLabelAndTheHistoryButKeepsTheCounters()
    {
        Error("one");
        Error("two");
        _c.Engine.ShowLogPanel();
        var panel = _c.Engine._logPanel!;
        panel.clearBtn!.onClick.ToList().ForEach(h => h());
        Assert.Equal("", panel.errorText!.Text);
        Assert.Equal("", _c.Engine.GetLogError());
        Assert.Equal(2, _c.Engine.errorNum);
        Error("two"); // still the last captured error: a repeat
        Assert.Equal("", _c.Engine.GetLogError());
    }

    [Fact]
    public void ADestroyedPanelCountsAsClosed()
    {
        _c.Engine.ShowLogPanel();
        EngineObject.DestroyNow(_c.Engine._logPanel!.Owner);
        _c.Engine.ShowLogPanel();
        Assert.Single(Panels());
    }

    [Fact]
    public void ATapOnTheCloseButtonClosesThePanel()
    {
        var pointer = new Widgets.Input.ScriptedUiInput();
        var saved = Widgets.Input.UiInput.Source;
        Widgets.Input.UiInput.Source = pointer;
        try
        {
            Runtime.Screen.Width = 1280;
            Runtime.Screen.Height = 720;
            _c.Engine.ShowLogPanel();
            var panel = _c.Engine._logPanel!;
            _c.World.Step();
            var camera = _uiRoot.FindChild("Camera")!.GetComponent<EventCamera>()!;
            var at = camera.Projection.ToScreen(panel.btn!.Owner.Position);
            pointer.Down(at.X, at.Y);
            _c.World.Step();
            pointer.Up();
            _c.World.Step();
            Assert.Null(_c.Engine._logPanel);
            Assert.Empty(Panels());
        }
        finally
        {
            Widgets.Input.UiInput.Source = saved;
            EventCamera.ResetTouches();
        }
    }
}
