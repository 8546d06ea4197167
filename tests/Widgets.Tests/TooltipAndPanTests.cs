using System.Numerics;
using Widgets.Testing;

namespace Widgets.Tests;

/// <summary>When the tooltip and pan events fire, heard through an object's event listener.</summary>
public class TooltipAndPanTests
{
    private readonly UiTestHost _host = new(dt: 0.25);
    private readonly WidgetEventListener _listener;
    private readonly CountingQuad _quad;
    private readonly List<string> _heard = new();

    public TooltipAndPanTests()
    {
        var panel = _host.AddPanel("Panel");
        _quad = _host.AddWidget<CountingQuad>("Quad", panel.Owner, 100, 100, hitBox: true);
        _listener = WidgetEventListener.Get(_quad.Owner)!;
        _listener.onTooltip = (_, show) => _heard.Add(show ? "show" : "hide");
        _listener.onPan = (_, d) => _heard.Add("pan " + d.X + "," + d.Y);
        _host.Step();
    }

    [Fact]
    public void The_tooltip_shows_after_the_pointer_rests_for_the_delay_and_hides_on_the_next_move()
    {
        var p = _host.ScreenOf(_quad.Owner);
        _host.Pointer.MoveTo(p.X, p.Y);
        _host.Step(4); // 0.75 s of rest after the move
        Assert.Empty(_heard);
        _host.Step();
        Assert.Equal(new[] { "show" }, _heard);
        _host.Step(8);
        Assert.Equal(new[] { "show" }, _heard); // once per rest
        _host.Pointer.Move(3, 0);
        _host.Step();
        Assert.Equal(new[] { "show", "hide" }, _heard);
    }

    [Fact]
    public void A_press_hides_the_tooltip_and_a_held_pointer_never_shows_one()
    {
        var p = _host.ScreenOf(_quad.Owner);
        _host.Pointer.MoveTo(p.X, p.Y);
        _host.Step(6);
        _host.Pointer.Down();
        _host.Step(8);
        Assert.Equal(new[] { "show", "hide" }, _heard);
    }

    [Fact]
    public void Every_move_of_a_held_pointer_pans_the_pressed_object_before_and_after_the_drag_threshold()
    {
        var p = _host.ScreenOf(_quad.Owner);
        _host.PointerDown(p); _host.Step();
        _host.PointerMove(2, 0); _host.Step();  // below the drag threshold
        _host.PointerMove(0, 0); _host.Step();  // no move: no pan
        _host.PointerMove(30, -4); _host.Step(); // past it
        _host.PointerUp(); _host.Step();
        _host.PointerMove(5, 0); _host.Step();  // not held: no pan
        Assert.Equal(new[] { "pan 2,0", "pan 30,-4" }, _heard.Where(h => h.StartsWith("pan", StringComparison.Ordinal)));
    }
}
