using System.Numerics;
using Runtime;
using Widgets.Testing;

namespace Widgets.Tests;

public class EventCameraTests
{
    private static (UiTestHost Host, EventLog Log, Vector2 At) OneButton()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var w = host.AddWidget<CountingQuad>("Button", panel.Owner, 100, 50, new Vector3(100, 0, 0), hitBox: true);
        var log = w.Owner.AddComponent<EventLog>();
        host.Step();
        return (host, log, host.ScreenOf(w.Owner));
    }

    [Fact]
    public void PressAndReleaseOverTheObjectClicks()
    {
        var (host, log, at) = OneButton();
        Assert.Equal(new Vector2(740, 360), at);
        host.Tap(at);
        // A pointer that arrives pressed hovers only once it is released.
        Assert.Equal(new[] { "press", "release", "click", "hover" }, log.Events);
    }

    [Fact]
    public void ReleaseOutsideThePressedObjectDoesNotClick()
    {
        var (host, log, at) = OneButton();
        host.PointerDown(at); host.Step();
        host.Pointer.MoveTo(10, 10); host.Step();
        host.PointerUp(); host.Step();
        Assert.DoesNotContain("click", log.Events);
    }

    [Fact]
    public void TwoClicksWithinTheIntervalMakeADoubleClickAndLaterOnesDoNot()
    {
        var (host, log, at) = OneButton();
        host.Tap(at);
        host.Tap(at);
        Assert.Equal(2, log.Events.Count(e => e == "click"));
        Assert.Single(log.Events, "double");
        host.Step(30); // a second later
        host.Tap(at);
        Assert.Single(log.Events, "double");
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(5f, false)]
    [InlineData(6f, true)]
    public void DragStartsOnlyPastTheThresholdAndThenSuppressesTheClick(float distance, bool drags)
    {
        var (host, log, at) = OneButton();
        host.PointerDown(at); host.Step();
        host.PointerMove(distance, 0); host.Step();
        host.PointerUp(); host.Step();
        Assert.Equal(drags, log.Events.Contains("dragstart"));
        Assert.Equal(drags, log.Events.Contains("dragend"));
        Assert.Equal(!drags, log.Events.Contains("click"));
    }

    [Fact]
    public void StaticHandlersRunBeforeComponentHandlers()
    {
        var (host, _, at) = OneButton();
        var order = new List<string>();
        EventLog.Shared = order;
        try
        {
            EventCamera.onPress = (go, p) => order.Add("static:" + (p ? "press" : "release"));
            EventCamera.onClick = go => order.Add("static:click");
            host.Tap(at);
            Assert.Equal(new[] { "static:press", "component:press", "static:release", "component:release", "static:click", "component:click" },
                order.Where(e => !e.Contains("hover")));
        }
        finally { EventLog.Shared = null; EventCamera.ClearStaticHandlers(); }
    }

    [Fact]
    public void ClearingRemovesAllSeventeenStaticHandlers()
    {
        var fields = typeof(EventCamera).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType)).ToList();
        Assert.Equal(17, fields.Count);
        foreach (var f in fields) f.SetValue(null, MakeHandler(f.FieldType));
        Assert.All(fields, f => Assert.NotNull(f.GetValue(null)));
        EventCamera.ClearStaticHandlers();
        Assert.All(fields, f => Assert.Null(f.GetValue(null)));
    }

    private static Delegate MakeHandler(Type t)
    {
        var invoke = t.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
        return System.Linq.Expressions.Expression.Lambda(t, System.Linq.Expressions.Expression.Empty(), ps).Compile();
    }

    [Fact]
    public void ADisabledEventCameraIgnoresInputAndAHeldPointerDoesNotPressLater()
    {
        var (host, log, at) = OneButton();
        host.EventCamera.Enabled = false;
        host.Tap(at);
        host.PointerDown(at); host.Step();
        host.EventCamera.Enabled = true;
        host.Step();
        host.PointerUp(); host.Step();
        Assert.DoesNotContain("click", log.Events);
        Assert.DoesNotContain("press", log.Events);
        host.Tap(at);
        Assert.Contains("click", log.Events);
    }

    [Fact]
    public void AnEmptyReceiverMaskHitsNothing()
    {
        var (host, log, at) = OneButton();
        host.EventCamera.EventReceiverMask = 0;
        host.Tap(at);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void ASecondEventCameraTakesInputWhileTheFirstReceivesNothing()
    {
        var (host, log, at) = OneButton();
        var maskCamera = host.Add("MaskCamera").AddComponent<EventCamera>();
        maskCamera.Depth = -100;
        maskCamera.EventReceiverMask = 0;
        EventCamera? deliveredBy = null;
        EventCamera.onClick = _ => deliveredBy = EventCamera.current;
        try
        {
            host.Tap(at);
            Assert.Same(host.EventCamera, deliveredBy);
            maskCamera.EventReceiverMask = host.EventCamera.EventReceiverMask;
            host.EventCamera.EventReceiverMask = 0;
            host.Tap(at);
            Assert.Same(maskCamera, deliveredBy);
            Assert.Equal(2, log.Events.Count(e => e == "click"));
        }
        finally { EventCamera.ClearStaticHandlers(); }
    }

    [Fact]
    public void AHandlerCanSuppressTheClickThroughTheCurrentTouch()
    {
        var (host, log, at) = OneButton();
        EventCamera.onPress = (go, p) => { if (p) EventCamera.currentTouch!.ClickNotification = ClickNotification.None; };
        try { host.Tap(at); }
        finally { EventCamera.ClearStaticHandlers(); }
        Assert.DoesNotContain("click", log.Events);
    }

    [Fact]
    public void TheTopmostWidgetByDepthGetsTheEvent()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var below = host.AddWidget<CountingQuad>("Below", panel.Owner, 100, 100, hitBox: true);
        var above = host.AddWidget<CountingQuad>("Above", panel.Owner, 100, 100, hitBox: true);
        below.Depth = 5; above.Depth = 1;
        var logBelow = below.Owner.AddComponent<EventLog>();
        var logAbove = above.Owner.AddComponent<EventLog>();
        host.Step();
        host.Tap(new Vector2(640, 360));
        Assert.Contains("click", logBelow.Events);
        Assert.DoesNotContain("click", logAbove.Events);
    }

    [Fact]
    public void DraggingAnItemOntoASurfaceDropsItThereAndElsewhereSendsItBack()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        host.Add("DragLayer").AddComponent<DragLayer>();
        var home = host.Add("Home", panel.Owner, new Vector3(-200, 0, 0));
        var item = host.AddWidget<CountingQuad>("Item", home, 80, 80, hitBox: true);
        item.Depth = 10;
        item.Owner.AddComponent<DraggableItem>();
        var surface = host.AddWidget<CountingQuad>("Surface", panel.Owner, 200, 200, new Vector3(200, 0, 0), hitBox: true);
        var dropSurface = surface.Owner.AddComponent<DropSurface>();
        SceneObject? dropped = null;
        dropSurface.onDrop = o => dropped = o;
        host.Step();

        // Drag to empty space: the item goes home.
        host.PointerDown(host.ScreenOf(item.Owner)); host.Step();
        host.PointerMove(0, 150); host.Step();
        host.PointerUp(); host.Step();
        Assert.Same(home, item.Owner.Parent);
        Assert.Equal(Vector3.Zero, item.Owner.LocalPosition);

        host.PointerDown(host.ScreenOf(item.Owner)); host.Step();
        host.PointerMove(100, 0); host.Step();
        Assert.Equal("DragLayer", item.Owner.Parent!.Name);
        host.PointerMove(300, 0); host.Step();
        host.PointerUp(); host.Step();
        Assert.Same(item.Owner, dropped);
        Assert.Same(surface.Owner, item.Owner.Parent);
        Assert.Same(panel, item.Panel);
    }
}
