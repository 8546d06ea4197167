namespace Runtime;

/// <summary>Every frame lasts exactly <see cref="Step"/> seconds: deterministic time for headless runs and tests.</summary>
public sealed class FixedStepClock(double step) : IFrameClock
{
    public double Step { get; set; } = step;

    public double NextDelta() => Step;
}
