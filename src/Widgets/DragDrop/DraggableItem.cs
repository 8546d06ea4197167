using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// An item the pointer can pick up and drop onto a <see cref="DropSurface"/>: past the drag threshold it
/// moves under the drag layer (or a copy does, with <see cref="CloneOnDrag"/>) and follows the pointer; on
/// release over a surface it becomes the surface's child, otherwise it goes back where it was (a copy is
/// destroyed). The steps are virtual so that subclasses can add their own behaviour.
/// </summary>
public class DraggableItem : Component, IWidgetEventHandler
{
    private SceneObject? _originalParent;
    private Vector3 _originalLocalPosition;
    private bool _isClone;

    public bool Interactable { get; set; } = true;
    public bool CloneOnDrag { get; set; }

    /// <summary>Makes copies for <see cref="CloneOnDrag"/>; without it the item itself is dragged.</summary>
    public static Func<SceneObject, SceneObject?>? Cloner { get; set; }

    /// <summary>The pointer is down on the item.</summary>
    public bool IsPressed { get; set; }

    public bool IsDragging { get; set; }

    /// <summary>The touch that pressed the item (handed to a copy that takes over the drag).</summary>
    public TouchRecord? Touch { get; set; }

    void IWidgetEventHandler.OnPress(bool isPressed)
    {
        IsPressed = isPressed;
        if (isPressed) Touch = EventCamera.currentTouch;
    }

    void IWidgetEventHandler.OnDragStart() => OnItemDragStart();

    /// <summary>The drag has passed the threshold: pick the item (or a copy) up.</summary>
    protected virtual void OnItemDragStart()
    {
        if (!Interactable) return;
        if (CloneOnDrag && Cloner != null)
        {
            var copy = Cloner(Owner);
            if (copy == null) return;
            copy.SetParent(Owner.Parent, false);
            copy.LocalPosition = Owner.LocalPosition;
            copy.LocalScale = Owner.LocalScale;
            var item = copy.GetComponent<DraggableItem>() ?? copy.AddComponent<DraggableItem>();
            item.CloneOnDrag = false;
            item.OnCloned(Owner);
            OnClone(copy);
            if (EventCamera.currentTouch != null) EventCamera.currentTouch.Dragged = copy;
            item.StartDragging();
            return;
        }
        StartDragging();
    }

    /// <summary>Called on the original with the copy it made.</summary>
    protected virtual void OnClone(SceneObject copy) { }

    /// <summary>Called on a copy with the item it was copied from: a copy is destroyed when dropped elsewhere.</summary>
    protected virtual void OnCloned(SceneObject original) => _isClone = true;

    /// <summary>Picks the item up (once): notes its place, then runs the drag-drop start. Answers the item picked up, or null.</summary>
    public virtual DraggableItem? StartDragging()
    {
        if (IsDragging) return null;
        IsDragging = true;
        OnItemStart();
        OnDragDropStart();
        return this;
    }

    /// <summary>Notes where the item came from, so that a drop elsewhere sends it back.</summary>
    protected virtual void OnItemStart()
    {
        _originalParent = Owner.Parent;
        _originalLocalPosition = Owner.LocalPosition;
    }

    /// <summary>Moves the item under the drag layer.</summary>
    protected virtual void OnDragDropStart()
    {
        var layer = DragLayer.Find(World);
        if (layer != null) Owner.SetParent(layer.Owner, true);
        Widget.RefreshPanels(Owner);
    }

    void IWidgetEventHandler.OnDrag(Vector2 delta)
    {
        if (!IsDragging) return;
        var proj = Rendering.UiDrawList.ProjectionFor(World);
        var world = new Vector3(delta.X / proj.PixelsPerUnit, -delta.Y / proj.PixelsPerUnit, 0);
        Owner.Position += world;
        OnDragDropMove(delta);
    }

    protected virtual void OnDragDropMove(Vector2 delta) { }

    void IWidgetEventHandler.OnDragEnd()
    {
        if (!IsDragging) return;
        IsDragging = false;
        OnDragDropRelease(EventCamera.currentTouch?.Current);
    }

    /// <summary>Puts the item down: under the surface under the pointer when there is one, else back in its place.</summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        var target = surface?.GetComponentInParent<DropSurface>();
        if (target != null)
        {
            Owner.SetParent(target.Owner, true);
            var p = Owner.LocalPosition;
            Owner.LocalPosition = new Vector3(p.X, p.Y, 0);
            var grid = target.GetComponent<CellGrid>();
            if (grid != null) grid.RepositionNow = true;
        }
        else if (_isClone)
        {
            Destroy(Owner);
            return;
        }
        else
        {
            Owner.SetParent(Alive.Is(_originalParent) ? _originalParent : null, false);
            Owner.LocalPosition = _originalLocalPosition;
        }
        Widget.RefreshPanels(Owner);
        var oldGrid = _originalParent?.GetComponent<CellGrid>();
        if (oldGrid != null) oldGrid.RepositionNow = true;
    }
}
