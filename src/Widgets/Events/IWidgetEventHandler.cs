using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// UI events, delivered by the event camera to every enabled component on the hit object that implements
/// this interface (after the camera's static handlers). Every method has a no-op default: implement only
/// what the component needs.
/// </summary>
public interface IWidgetEventHandler
{
    void OnHover(bool isOver) { }
    void OnPress(bool isPressed) { }
    void OnSelect(bool selected) { }
    void OnClick() { }
    void OnDoubleClick() { }
    void OnScroll(float delta) { }
    void OnDragStart() { }
    void OnDrag(Vector2 delta) { }
    void OnDragOver(SceneObject dragged) { }
    void OnDragOut(SceneObject dragged) { }
    void OnDragEnd() { }
    void OnDrop(SceneObject dragged) { }
    void OnKey(Input.UiKey key) { }
    void OnNavigate(Input.UiKey key) { }
    void OnPan(Vector2 delta) { }
    void OnTooltip(bool show) { }
}
