using System.Numerics;
using Widgets.Testing;

namespace Widgets.Tests;

public class ScrollViewTests
{
    private static (UiTestHost Host, ScrollView View, ClipPanel Panel, List<CountingQuad> Items) List(int count)
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("List");
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 300);
        panel.ClipSoftness = Vector2.Zero;
        var view = panel.Owner.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        var items = new List<CountingQuad>();
        for (int i = 0; i < count; i++)
        {
            var w = host.AddWidget<CountingQuad>("Item" + i, panel.Owner, 180, 100, new Vector3(0, 100 - 100 * i, 0), hitBox: true);
            w.Owner.AddComponent<ScrollDragForwarder>();
            items.Add(w);
        }
        host.Step();
        return (host, view, panel, items);
    }

    [Fact]
    public void ReleasedPastItsBoundsTheContentSpringsBackAndStoppedMovingFiresOnce()
    {
        var (host, view, panel, items) = List(3); // content exactly fills the 300-high view
        int started = 0, finished = 0, stopped = 0;
        view.onDragStarted = () => started++;
        view.onDragFinished = () => finished++;
        view.onStoppedMoving = () => stopped++;
        host.PointerDown(host.ScreenOf(items[1].Owner)); host.Step();
        host.PointerMove(0, 40); host.Step(); // drag down: content moves down past its top
        host.PointerMove(0, 40); host.Step();
        Assert.True(panel.Owner.LocalPosition.Y < -40);
        host.PointerUp(); host.Step();
        Assert.Equal(1, started);
        Assert.Equal(1, finished);
        host.Step(90);
        Assert.Equal(0f, panel.Owner.LocalPosition.Y, 3);
        Assert.Equal(0f, panel.ClipOffset.Y, 3);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void ADragFollowsThePointerBeyondTheThreshold()
    {
        var (host, view, panel, items) = List(10);
        host.PointerDown(host.ScreenOf(items[1].Owner)); host.Step();
        host.PointerMove(0, -30); host.Step();
        Assert.Equal(30f, panel.Owner.LocalPosition.Y, 3);
        Assert.Equal(-30f, panel.ClipOffset.Y, 3);
        Assert.True(view.isDragging);
    }

    [Fact]
    public void MomentumCarriesOnAfterReleaseAndDiesAwayWithOneStop()
    {
        var (host, view, panel, items) = List(20);
        int stopped = 0;
        view.onStoppedMoving = () => stopped++;
        host.PointerDown(host.ScreenOf(items[1].Owner)); host.Step();
        for (int i = 0; i < 3; i++) { host.PointerMove(0, -20); host.Step(); }
        host.PointerUp(); host.Step();
        float atRelease = panel.Owner.LocalPosition.Y;
        host.Step(5);
        Assert.True(panel.Owner.LocalPosition.Y > atRelease);
        host.Step(120);
        Assert.Equal(1, stopped);
        Assert.Equal(Vector3.Zero, view.CurrentMomentum);
    }

    [Fact]
    public void ResetPositionPutsTheTopOfTheContentAtTheTopOfTheView()
    {
        var (host, view, panel, _) = List(10);
        panel.MoveRelative(new Vector3(0, 333, 0));
        view.ResetPosition();
        var (min, max) = view.Bounds;
        Assert.Equal(panel.FinalClipRegion.Y + 150, max.Y, 3);
        Assert.Equal(0f, panel.Owner.LocalPosition.Y, 3);
    }

    [Fact]
    public void CentringSpringsTheNearestChildToTheMiddle()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Pages");
        panel.Clipping = PanelClipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 200);
        var view = panel.Owner.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Horizontal;
        var grid = host.Add("Grid", panel.Owner);
        for (int i = 0; i < 4; i++) host.AddWidget<CountingQuad>("Page" + i, grid, 200, 200, new Vector3(200 * i, 0, 0));
        var centring = grid.AddComponent<ChildCentering>();
        string? done = null;
        centring.onFinished = () => done = centring.centeredObject?.Name;
        host.Step();
        panel.MoveRelative(new Vector3(-260, 0, 0));
        centring.Recenter();
        host.Step(60);
        Assert.Equal("Page1", done);
        Assert.Equal(-200f, panel.Owner.LocalPosition.X, 3);
    }
}
