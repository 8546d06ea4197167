using System.Numerics;
using Runtime;

namespace Widgets;

/// <summary>
/// State of one pointer (the mouse, or one touch) between press and release: where it is, how far it moved,
/// which objects it pressed, hovers and drags, and whether the release will count as a click. Handlers may
/// set <see cref="ClickNotification"/> to <see cref="Widgets.ClickNotification.None"/> to suppress the click.
/// </summary>
public sealed class TouchRecord
{
    public int Id { get; internal set; } = -1;
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 TotalDelta { get; internal set; }

    /// <summary>Object under the pointer now.</summary>
    public SceneObject? Current { get; set; }
    /// <summary>Object under the pointer in the previous frame.</summary>
    public SceneObject? Last { get; set; }
    /// <summary>Object the press went to.</summary>
    public SceneObject? Pressed { get; set; }
    /// <summary>Object being dragged (the pressed one, or what a drag handler handed over).</summary>
    public SceneObject? Dragged { get; set; }

    public ClickNotification ClickNotification { get; set; } = ClickNotification.Always;
    public bool DragStarted { get; internal set; }
    public bool IsPressed { get; internal set; }
    public double PressTime { get; internal set; }
    public double ClickTime { get; internal set; } = double.NegativeInfinity;
    internal SceneObject? LastClicked;

    /// <summary>True when the release now would send a click.</summary>
    public bool IsClick => ClickNotification != ClickNotification.None;
}
