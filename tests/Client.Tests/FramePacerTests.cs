using System.Diagnostics;

namespace Client.Tests;

public class FramePacerTests
{
    [Fact]
    public void FramesAreSpreadOverRealTime()
    {
        var pacer = new FramePacer { Interval = 0.01 };
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 20; i++) pacer.WaitForNextFrame();
        // 20 frames of 10 ms cannot finish sooner than 200 ms; the upper bound is left to the machine.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.195, $"took {watch.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public void NoIntervalDoesNotWait()
    {
        var pacer = new FramePacer { Interval = 0 };
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) pacer.WaitForNextFrame();
        Assert.True(watch.Elapsed.TotalSeconds < 1);
    }
}
