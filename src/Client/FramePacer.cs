using System.Diagnostics;

namespace Client;

/// <summary>
/// Keeps frames on a real-time beat: frame n starts no earlier than n x interval after the first. A frame
/// that runs late is not made up for by later short waits piling up; the beat restarts after a stall.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _next;

    /// <summary>Seconds between frames; 0 or less runs frames back to back.</summary>
    public double Interval { get; set; }

    public void WaitForNextFrame()
    {
        if (Interval <= 0) return;
        _next += Interval;
        double now = _watch.Elapsed.TotalSeconds;
        if (_next < now - 0.25) { _next = now; return; } // stalled: start a new beat
        double wait = _next - now;
        if (wait <= 0) return;
        // Sleep most of the wait, spin the last millisecond for an even beat.
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (_watch.Elapsed.TotalSeconds < _next) Thread.SpinWait(50);
    }
}
