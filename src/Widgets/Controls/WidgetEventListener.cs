using System.Numerics;
using Runtime;
using Widgets.Input;

namespace Widgets;

/// <summary>
/// Handler slots for one object's UI events, for code that is not a component of its own (scripts add and
/// remove handlers). <see cref="Get"/> answers the object's listener, adding one when missing.
/// </summary>
public sealed class WidgetEventListener : Component, IWidgetEventHandler
{
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VoidDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public ObjectDelegate? onDragOver;
    public ObjectDelegate? onDragOut;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;
    public BoolDelegate? onTooltip;
    public VectorDelegate? onPan;

    /// <summary>The listener of a scene object or of a component's object; null for anything else or a dead object.</summary>
    public static WidgetEventListener? Get(object? target)
    {
        var go = target switch
        {
            SceneObject o => o,
            Component c when Alive.Is(c) => c.Owner,
            _ => null,
        };
        if (!Alive.Is(go)) return null;
        return go!.GetComponent<WidgetEventListener>() ?? go.AddComponent<WidgetEventListener>();
    }

    void IWidgetEventHandler.OnClick() => onClick?.Invoke(Owner);
    void IWidgetEventHandler.OnDoubleClick() => onDoubleClick?.Invoke(Owner);
    void IWidgetEventHandler.OnHover(bool isOver) => onHover?.Invoke(Owner, isOver);
    void IWidgetEventHandler.OnPress(bool isPressed) => onPress?.Invoke(Owner, isPressed);
    void IWidgetEventHandler.OnSelect(bool selected) => onSelect?.Invoke(Owner, selected);
    void IWidgetEventHandler.OnScroll(float delta) => onScroll?.Invoke(Owner, delta);
    void IWidgetEventHandler.OnDragStart() => onDragStart?.Invoke(Owner);
    void IWidgetEventHandler.OnDrag(Vector2 delta) => onDrag?.Invoke(Owner, delta);
    void IWidgetEventHandler.OnDragOver(SceneObject dragged) => onDragOver?.Invoke(Owner, dragged);
    void IWidgetEventHandler.OnDragOut(SceneObject dragged) => onDragOut?.Invoke(Owner, dragged);
    void IWidgetEventHandler.OnDragEnd() => onDragEnd?.Invoke(Owner);
    void IWidgetEventHandler.OnDrop(SceneObject dragged) => onDrop?.Invoke(Owner, dragged);
    void IWidgetEventHandler.OnKey(UiKey key) => onKey?.Invoke(Owner, key);
    void IWidgetEventHandler.OnTooltip(bool show) => onTooltip?.Invoke(Owner, show);
    void IWidgetEventHandler.OnPan(Vector2 delta) => onPan?.Invoke(Owner, delta);
}
