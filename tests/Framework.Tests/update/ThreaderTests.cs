using Core;

namespace Framework.Tests.Update;

/// <summary>The shared worker: order of jobs, failures that escape a job, and the cooperative stop.</summary>
public sealed class ThreaderTests : IDisposable
{
    public ThreaderTests() => Threader.Clear();

    public void Dispose() => Threader.Clear();

    [Fact]
    public void JobsRunInOrderAndAFailingJobDoesNotStopTheWorker()
    {
        using var log = new LogCapture();
        var seen = new List<int>();
        using var done = new ManualResetEventSlim();
        Threader.RunFunc(() => { lock (seen) seen.Add(1); });
        Threader.RunFunc(() => throw new InvalidOperationException("job fault"));
        Threader.RunFunc(() => { lock (seen) seen.Add(2); });
        Threader.RunFunc(() => { lock (seen) seen.Add(3); done.Set(); });
        Assert.True(done.Wait(5000));
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Runtime.EngineLog.DeliverQueued(); // lines of other threads reach the log on the main thread
        Assert.True(log.Any("job fault"));
    }

    [Fact]
    public void ClearStopsARunningJobDropsQueuedOnesAndANewJobGetsANewWorker()
    {
        using var started = new ManualResetEventSlim();
        bool stoppedEarly = false, dropped = true;
        Threader.RunFunc(() =>
        {
            started.Set();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!Threader.IsStopRequested && DateTime.UtcNow < until) Thread.Sleep(1);
            stoppedEarly = Threader.IsStopRequested;
        });
        Threader.RunFunc(() => dropped = false);
        Assert.True(started.Wait(5000));
        var t0 = DateTime.UtcNow;
        Threader.Clear();
        Assert.True(DateTime.UtcNow - t0 < TimeSpan.FromSeconds(5));
        Assert.True(stoppedEarly);
        Thread.Sleep(50);
        Assert.True(dropped);

        using var again = new ManualResetEventSlim();
        Threader.RunFunc(() => again.Set());
        Assert.True(again.Wait(5000));
    }

    [Fact]
    public void AWorkerClearedBeforeItsThreadIsUpStopsQuietlyAndDropsItsJobs()
    {
        // The worker's thread is started from the pool, so a clear in the same breath usually finds it not yet
        // running: the clear must neither wait on nor fail at a thread that has not started.
        using var log = new LogCapture();
        int ranAfterClear = 0;
        var t0 = DateTime.UtcNow;
        for (int i = 0; i < 50; i++)
        {
            bool cleared = false;
            Threader.RunFunc(() => { Thread.Sleep(1); if (Volatile.Read(ref cleared)) Interlocked.Increment(ref ranAfterClear); });
            Threader.RunFunc(() => { if (Volatile.Read(ref cleared)) Interlocked.Increment(ref ranAfterClear); });
            Threader.Clear();
            Volatile.Write(ref cleared, true);
        }
        Assert.True(DateTime.UtcNow - t0 < TimeSpan.FromSeconds(5));
        Thread.Sleep(100);
        Assert.Equal(0, ranAfterClear);

        using var again = new ManualResetEventSlim();
        Threader.RunFunc(() => again.Set());
        Assert.True(again.Wait(5000));
        Runtime.EngineLog.DeliverQueued();
        Assert.False(log.Any("did not stop"));
    }

    [Fact]
    public void TrackedThreadsStopTogetherAndClearWithNothingDoesNothing()
    {
        Threader.Clear();
        int stopped = 0;
        using var running = new CountdownEvent(2);
        for (int i = 0; i < 2; i++)
            Threader.RunFunc(() =>
            {
                running.Signal();
                while (!Threader.IsStopRequested) Thread.Sleep(1);
                Interlocked.Increment(ref stopped);
            }, aloneThread: true);
        Assert.True(running.Wait(5000));
        Threader.Clear();
        Assert.Equal(2, stopped);
    }
}
