using System.Diagnostics;

namespace Core
{
    /// <summary>
    /// The older bundle list's queued downloader. Its worker prepares one transfer at a time but, as it ships, never
    /// starts one, so callbacks only run when a build drives the handlers. The completion flag means success.
    /// </summary>
    public sealed class DownloadManager : IDisposable
    {
        /// <summary>Progress of one URL's transfer.</summary>
        public sealed class DownloadData
        {
            public long bytesReceived;
            public long totalBytesToReceive;
            public int progressPercentage;
        }

        private static readonly DownloadManager _instance;

        static DownloadManager() => _instance = new DownloadManager();

        public static DownloadManager instance => _instance;

        private readonly object _lock = new();
        private readonly Queue<string> _queue = new();
        private readonly Dictionary<string, Action<bool>> _callbacks = new(StringComparer.Ordinal);
        private readonly Dictionary<string, DownloadData> _data = new(StringComparer.Ordinal);
        private readonly Stopwatch _watch = new();
        private string? _current;
        private volatile bool _running;
        private Thread? _thread;

        public DownloadManager()
        {
            if (_instance != null) Logger.LogError("Please use instance to get DownloadManager");
        }

        /// <summary>The URL whose transfer was prepared last.</summary>
        public string? currentUrl
        {
            get { lock (_lock) return _current; }
        }

        public void Init()
        {
            if (_running) return;
            _running = true;
            // The worker takes queued URLs off the caller's thread; queue, callbacks and records are shared under _lock.
            _thread = new Thread(Work) { IsBackground = true, Name = "DownloadManager" };
            _thread.Start();
        }

        public void Download(string url, Action<bool>? callback)
        {
            lock (_lock)
            {
                // Test and record together, so two callers cannot both pass the check for one URL.
                if (_callbacks.ContainsKey(url))
                {
                    Logger.LogError("Error: Please wait download complete !");
                    return;
                }
                _callbacks[url] = callback ?? (_ => { });
                _data[url] = new DownloadData();
                _queue.Enqueue(url);
            }
        }

        private void Work()
        {
            while (_running)
            {
                try
                {
                    lock (_lock)
                    {
                        if (_queue.TryDequeue(out var url))
                        {
                            _current = url;
                            _watch.Restart();
                        }
                    }
                }
                catch (InvalidOperationException e) { Logger.LogError(e.Message); }
                Thread.Sleep(1);
            }
        }

        /// <summary>The transfer's progress handler: copies the figures into the current URL's record.</summary>
        public void OnDownloadProgress(long bytesReceived, long totalBytesToReceive, int progressPercentage)
        {
            lock (_lock)
            {
                if (_current == null || !_data.TryGetValue(_current, out var d)) return;
                d.bytesReceived = bytesReceived;
                d.totalBytesToReceive = totalBytesToReceive;
                d.progressPercentage = progressPercentage;
            }
        }

        /// <summary>The transfer's completion handler: calls and forgets the current URL's callback, true when it succeeded.</summary>
        public void OnDownloadCompleted(bool cancelled, Exception? error)
        {
            Action<bool>? cb;
            lock (_lock)
            {
                _watch.Reset();
                if (_current == null || !_callbacks.Remove(_current, out cb)) return;
            }
            cb(!cancelled && error == null);
        }

        public DownloadData? GetDownloadData(string url)
        {
            lock (_lock) return url != null && _data.TryGetValue(url, out var d) ? d : null;
        }

        public void Dispose() => _running = false;

        /// <summary>Stops the worker and forgets every URL (tests).</summary>
        internal void ResetForTests()
        {
            _running = false;
            _thread?.Join(1000);
            _thread = null;
            lock (_lock)
            {
                _queue.Clear();
                _callbacks.Clear();
                _data.Clear();
                _current = null;
            }
        }
    }
}
