using Runtime;

namespace Core.Manager
{
    /// <summary>
    /// A developer probe of the event bus under load: starts threads that each dispatch a run of numbered
    /// events (thread index, then 1, 2, ...) to one context, so a script can check that every event arrives
    /// once, in each thread's order, on the main thread.
    /// </summary>
    public sealed class EventLoadProbe
    {
        private readonly List<Thread> _threads = new();
        private int _refused;

        /// <summary>Starts <paramref name="threads"/> threads dispatching <paramref name="perThread"/> events each.</summary>
        public static EventLoadProbe Start(object? context, string? eventName, int threads, int perThread)
        {
            var probe = new EventLoadProbe();
            var go = new ManualResetEventSlim(false); // not disposed: threads may still be waking on it
            for (int t = 0; t < threads; t++)
            {
                int index = t;
                var thread = new Thread(() =>
                {
                    go.Wait();
                    for (int i = 1; i <= perThread; i++)
                        if (!EventManager.Dispatch(context, eventName, new object?[] { index, i })) Interlocked.Increment(ref probe._refused);
                }) { IsBackground = true, Name = "event-load-" + t };
                probe._threads.Add(thread);
                thread.Start();
            }
            go.Set();
            return probe;
        }

        /// <summary>True once every thread has dispatched all of its events.</summary>
        public bool done => _threads.TrueForAll(static t => !t.IsAlive);

        /// <summary>Dispatches the bus refused (a context without listeners).</summary>
        public int refused => Volatile.Read(ref _refused);

        /// <summary>True on the main thread.</summary>
        public static bool OnMainThread() => MainThread.IsCurrent;
    }
}
