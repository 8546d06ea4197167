namespace Widgets;

/// <summary>What a scroll view does after the pointer lets go.</summary>
public enum DragEffect
{
    None = 0,
    Momentum = 1,
    MomentumAndSpring = 2,
}
