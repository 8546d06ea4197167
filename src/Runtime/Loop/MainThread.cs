using System.Collections.Concurrent;

namespace Runtime;

/// <summary>
/// Work handed to the main thread from anywhere (background threads, host callbacks). The frame loop runs
/// it at the start of every frame, in the order posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static bool IsCurrent => EngineLog.IsMainThread;

    public static void Post(Action work) => Pending.Enqueue(work);

    public static int PendingCount => Pending.Count;

    /// <summary>Runs what is queued now; work posted while running waits for the next call. Failures are logged.</summary>
    public static void RunPending()
    {
        int n = Pending.Count;
        for (int i = 0; i < n && Pending.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Drops queued work (fresh worlds in tests).</summary>
    internal static void Clear()
    {
        while (Pending.TryDequeue(out _)) { }
    }
}
