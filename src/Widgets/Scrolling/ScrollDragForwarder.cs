using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>Put on list items: a press, drag or wheel on the item scrolls the scroll view it sits in.</summary>
public sealed class ScrollDragForwarder : Component, IWidgetEventHandler
{
    private ScrollView? _view;

    /// <summary>The scroll view driven; found among the parents when not set.</summary>
    public ScrollView? ScrollView
    {
        get => Alive.Is(_view) ? _view : _view = Owner.GetComponentInParent<ScrollView>();
        set => _view = value;
    }

    void IWidgetEventHandler.OnPress(bool pressed) => ScrollView?.Press(pressed);
    void IWidgetEventHandler.OnDrag(Vector2 delta) => ScrollView?.Drag(delta);
    void IWidgetEventHandler.OnScroll(float delta) => ScrollView?.Scroll(delta);
}
