using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>The drag-and-drop item that reports to scripts, dragged itself and through a copy.</summary>
public class UIDragDropListenerTests
{
    private readonly UiTestHost _host = new();
    private readonly SceneObject _home;
    private readonly SceneObject _surface;
    private readonly UIDragDropListener _listener;
    private readonly List<(string Event, SceneObject Obj)> _events = new();

    public UIDragDropListenerTests()
    {
        var panel = _host.AddPanel("Panel");
        _host.Add("DragLayer").AddComponent<DragLayer>();
        _home = _host.Add("Home", panel.Owner, new Vector3(-200, 0, 0));
        var item = _host.AddWidget<TextureWidget>("Item", _home, 80, 80, hitBox: true);
        item.Depth = 10;
        _listener = item.Owner.AddComponent<UIDragDropListener>();
        _listener.onDragStart = o => _events.Add(("start", o));
        _listener.onDragDrop = o => _events.Add(("drop", o));
        var surface = _host.AddWidget<TextureWidget>("Surface", panel.Owner, 200, 200, new Vector3(200, 0, 0), hitBox: true);
        surface.Owner.AddComponent<DropSurface>();
        _surface = surface.Owner;
        _host.Step();
    }

    private void DragOntoSurface()
    {
        _host.PointerDown(_host.ScreenOf(_listener.Owner)); _host.Step();
        _host.PointerMove(100, 0); _host.Step();
        _host.PointerMove(300, 0); _host.Step();
        _host.PointerUp(); _host.Step();
    }

    [Fact]
    public void Dragged_itself_it_reports_the_start_with_its_object_and_the_drop_with_the_surface()
    {
        DragOntoSurface();
        Assert.Equal(new[] { ("start", _listener.Owner), ("drop", _surface) }, _events);
        Assert.Same(_surface, _listener.Owner.Parent);
        Assert.False(_listener.IsDragging);
    }

    [Fact]
    public void With_clone_on_drag_the_copy_reports_the_drop_and_the_original_stays_home()
    {
        _listener.CloneOnDrag = true;
        DragOntoSurface();
        Assert.Equal(2, _events.Count);
        Assert.Equal(("start", _listener.Owner), _events[0]); // the start is reported by the item picked up first
        Assert.Equal(("drop", _surface), _events[1]);
        Assert.Same(_home, _listener.Owner.Parent);
        var copy = _surface.Children.Single(c => c.Name == "Item");
        Assert.NotSame(_listener.Owner, copy);
        Assert.Null(_listener.Touch);
        Assert.False(_listener.IsPressed);
    }

    [Fact]
    public void Start_dragging_answers_nothing_when_not_interactable_without_a_parent_or_already_dragging()
    {
        _listener.Interactable = false;
        Assert.Null(_listener.StartDragging());
        _listener.Interactable = true;
        Assert.Same(_listener, _listener.StartDragging());
        Assert.Null(_listener.StartDragging());
        var loose = new SceneObject("loose", _host.World).AddComponent<UIDragDropListener>();
        Assert.Null(loose.StartDragging());
    }

    [Fact]
    public void Started_by_a_script_with_clone_on_drag_it_answers_the_copys_listener()
    {
        _listener.CloneOnDrag = true;
        var copy = (UIDragDropListener?)_listener.StartDragging();
        Assert.NotNull(copy);
        Assert.NotSame(_listener, copy);
        Assert.True(copy!.IsDragging && copy.IsPressed);
        Assert.Same(_listener.onDragDrop, copy.onDragDrop);
        Assert.Null(copy.onDragStart);
        Assert.Equal("DragLayer", copy.Owner.Parent!.Name);
    }
}
