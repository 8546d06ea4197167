namespace Widgets;

/// <summary>Where a panel's batches take their render queues from.</summary>
public enum RenderQueueMode
{
    /// <summary>Continue after the previous panel (by depth), starting at 3000.</summary>
    Automatic,
    /// <summary>Start at the panel's own starting render queue.</summary>
    StartAt,
}
