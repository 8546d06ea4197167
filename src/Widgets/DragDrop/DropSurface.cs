using Runtime;

namespace Widgets;

/// <summary>An object that dragged items can be dropped on; they become its children.</summary>
public class DropSurface : Component, IWidgetEventHandler
{
    /// <summary>Called with the dropped object.</summary>
    public Action<SceneObject>? onDrop;

    void IWidgetEventHandler.OnDrop(SceneObject dragged) => OnDropObject(dragged);

    protected virtual void OnDropObject(SceneObject dragged) => onDrop?.Invoke(dragged);
}
