namespace Widgets;

/// <summary>Whether releasing the pointer sends a click.</summary>
public enum ClickNotification
{
    /// <summary>No click (a handler suppressed it, or a drag did).</summary>
    None,
    /// <summary>Click on release over the pressed object, however far the pointer moved.</summary>
    Always,
    /// <summary>Click only while the pointer has not moved past the drag threshold.</summary>
    BasedOnDelta,
}
