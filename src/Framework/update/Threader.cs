namespace Core
{
    /// <summary>
    /// Work away from the main thread: one shared background worker that runs queued jobs in order of arrival,
    /// and single-job background threads kept so that they can all be stopped together. Threads cannot be
    /// killed from outside, so stopping is cooperative: <see cref="Clear"/> raises the stop flag that the worker
    /// loop and long jobs read (<see cref="IsStopRequested"/>), drops the queued jobs and waits a bounded time
    /// for the threads to end. A failure escaping a job is logged and the worker goes on with the next one.
    /// </summary>
    public class Threader
    {
        /// <summary>Milliseconds the worker sleeps after a pass that ran jobs.</summary>
        public static int theadSleepFunc = 10;

        /// <summary>Milliseconds the worker sleeps after a pass without jobs.</summary>
        public static int theadSleepStep = 200;

        /// <summary>How long <see cref="Clear"/> waits for each thread to reach a stop point.</summary>
        public static int stopWaitMs = 2000;

        private static readonly object SharedLock = new();
        private static Threader? _threader;
        private static readonly List<(Thread Thread, StopFlag Flag)> _threads = new();

        [ThreadStatic] private static StopFlag? _currentFlag;

        private readonly Thread _thread;
        private readonly List<Action> _funcs = new();
        private readonly StopFlag _flag = new();
        // Woken by a new job so that a worker resting for theadSleepStep starts it at once.
        private readonly AutoResetEvent _wake = new(false);

        private sealed class StopFlag
        {
            public volatile bool Stopped;
        }

        private Threader()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Threader" };
            // Started from the pool, never the caller: a start waits until the system has made the thread (about
            // a millisecond), and the first job usually comes from the main thread in a frame (the extraction's
            // hand-off). Jobs queue on the worker at once and run when its thread is up; a worker destroyed before
            // that finds its stop flag raised and ends at once.
            ThreadPool.UnsafeQueueUserWorkItem(static t => t.Start(), _thread, preferLocal: false);
        }

        /// <summary>True on a worker or tracked thread whose stop has been asked for; long jobs end early when it is.</summary>
        public static bool IsStopRequested => _currentFlag?.Stopped == true;

        /// <summary>Queues a job on the shared worker, making the worker when there is none.</summary>
        public static void RunFunc(Action job)
        {
            Threader worker;
            lock (SharedLock) worker = _threader ??= new Threader();
            worker.Add(job);
        }

        /// <summary>With <paramref name="aloneThread"/> a new tracked background thread runs the job; otherwise as <see cref="RunFunc(Action)"/>.</summary>
        public static void RunFunc(Action job, bool aloneThread)
        {
            if (!aloneThread)
            {
                RunFunc(job);
                return;
            }
            var flag = new StopFlag();
            var t = new Thread(() =>
            {
                _currentFlag = flag;
                RunGuarded(job);
            }) { IsBackground = true, Name = "Threader job" };
            lock (SharedLock) _threads.Add((t, flag));
            t.Start();
        }

        /// <summary>
        /// Stops the shared worker (queued jobs are dropped, a running one is asked to stop) and forgets it, then
        /// stops the tracked threads from the last to the first. Waits up to <see cref="stopWaitMs"/> for each.
        /// </summary>
        public static void Clear()
        {
            Threader? worker;
            List<(Thread Thread, StopFlag Flag)> threads;
            lock (SharedLock)
            {
                worker = _threader;
                _threader = null;
                threads = new List<(Thread, StopFlag)>(_threads);
                _threads.Clear();
            }
            worker?.Destroy();
            for (int i = threads.Count - 1; i >= 0; i--) threads[i].Flag.Stopped = true;
            for (int i = threads.Count - 1; i >= 0; i--) Join(threads[i].Thread);
        }

        public void Add(Action job)
        {
            lock (_funcs) _funcs.Add(job);
            _wake.Set();
        }

        /// <summary>Empties the queue and stops the worker's thread (bounded wait).</summary>
        public void Destroy()
        {
            lock (_funcs) _funcs.Clear();
            _flag.Stopped = true;
            _wake.Set();
            Join(_thread);
        }

        private static void Join(Thread t)
        {
            if (t == Thread.CurrentThread || !t.IsAlive) return;
            if (!t.Join(stopWaitMs)) Logger.LogWarning("Threader: thread {0} did not stop within {1} ms", t.Name, stopWaitMs);
        }

        private void Run()
        {
            _currentFlag = _flag;
            var batch = new List<Action>();
            while (!_flag.Stopped)
            {
                lock (_funcs)
                {
                    batch.AddRange(_funcs);
                    _funcs.Clear();
                }
                if (batch.Count == 0)
                {
                    _wake.WaitOne(theadSleepStep);
                    continue;
                }
                foreach (var job in batch)
                {
                    if (_flag.Stopped) break;
                    RunGuarded(job);
                }
                batch.Clear();
                if (!_flag.Stopped) Thread.Sleep(theadSleepFunc);
            }
        }

        private static void RunGuarded(Action job)
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                Logger.LogError("Threader: a job failed: " + e);
            }
        }
    }
}
