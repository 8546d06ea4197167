using System.Diagnostics;

namespace Runtime;

/// <summary>Measures the wall-clock time between frames.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public double NextDelta()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double d = now - _last;
        _last = now;
        return d;
    }
}
