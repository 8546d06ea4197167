using Runtime;
using Widgets;

/// <summary>
/// A drag-and-drop item that tells scripts when a drag starts (with the dragged item's object) and where it was
/// dropped (with the surface object). With clone-on-drag a copy takes the drag over, touch and drop callback
/// included; the drag-start callback stays with the item that was picked up first.
/// </summary>
public sealed class UIDragDropListener : DraggableItem
{
    public Action<SceneObject>? onDragStart;
    public Action<SceneObject>? onDragDrop;

    protected override void OnItemDragStart()
    {
        onDragStart?.Invoke(Owner);
        if (Interactable) StartDragging();
    }

    /// <summary>Picks the item up, or a copy of it with clone-on-drag; answers the listener that is dragged, or null.</summary>
    public override DraggableItem? StartDragging()
    {
        if (!Interactable || Owner.Parent == null || IsDragging) return null;
        if (!CloneOnDrag)
        {
            IsDragging = true;
            OnItemStart();
            OnDragDropStart();
            return this;
        }
        IsPressed = false;
        var copy = WidgetTools.AddChild(Owner.Parent, Owner);
        copy.SetLocalTransform(Owner.LocalPosition, Owner.LocalRotation, Owner.LocalScale);
        var tint = copy.GetComponent<ButtonTint>();
        var ownTint = GetComponent<ButtonTint>();
        if (tint != null && ownTint != null) tint.DefaultColor = ownTint.DefaultColor;
        var touch = Touch;
        if (touch != null && touch.Pressed == Owner)
        {
            touch.Last = copy;
            touch.Current = copy;
            touch.Pressed = copy;
            touch.Dragged = copy;
        }
        var listener = copy.GetComponent<UIDragDropListener>() ?? copy.AddComponent<UIDragDropListener>();
        listener.CloneOnDrag = false;
        listener.IsPressed = true;
        listener.IsDragging = true;
        listener.Touch = touch;
        listener.onDragDrop = onDragDrop;
        listener.onDragStart = null; // the start belongs to the item picked up first
        listener.OnItemStart();
        listener.OnCloned(Owner);
        listener.OnDragDropStart();
        if (EventCamera.currentTouch == null) EventCamera.currentTouch = touch;
        Touch = null;
        foreach (var h in Owner.Components.OfType<IWidgetEventHandler>().ToArray())
        {
            h.OnPress(false);
            h.OnHover(false);
        }
        return listener;
    }

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        if (surface != null) onDragDrop?.Invoke(surface);
        base.OnDragDropRelease(surface);
    }
}
