namespace Widgets.Tweening;

/// <summary>What a looping tween does at the end of each loop (scripts pass the number).</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value.</summary>
    Restart = 0,
    /// <summary>Run backwards, then forwards again.</summary>
    Yoyo = 1,
    /// <summary>Continue from the end value by the same change.</summary>
    Incremental = 2,
}
