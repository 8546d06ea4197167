using Runtime;

namespace Core
{
    /// <summary>
    /// Copies the packaged files into the cache folder at the first launch of a new build, either through the
    /// host's native copier (<see cref="Start"/>, polled by <see cref="Update"/>) or with managed reads and a
    /// writer thread (<see cref="StartEx"/>, polled by <see cref="UpdateEx"/>).
    /// </summary>
    public static class DecodeApp
    {
        /// <summary>Reads kept in flight by the managed copy.</summary>
        public const int ReadsInFlight = 10;
        /// <summary>A read failing more often than this (counted over the whole copy) gives its file up.</summary>
        public const int MaxReadErrors = 5;
        /// <summary>Polls between noticing a native failure and reporting it.</summary>
        public const int ErrorDelayPolls = 10;

        private static Action<int, int>? onProgress;
        private static Action? onComplete;
        private static Action<string>? onError;
        public static int totalNum;
        private static bool _error;
        private static int _errorDelay;

        // Managed copy. The queue is shared with the writer thread under _queueLock; the rest is main-thread only.
        private static string[]? _files;
        private static int _next;
        private static int _readErrors;
        private static readonly Dictionary<string, WebFetch> _reads = new(StringComparer.Ordinal);
        private static readonly object _queueLock = new();
        private static readonly Queue<(byte[] Bytes, string Name)> _queue = new();
        private static Thread? _writer;
        private static volatile bool _allRead;
        private static volatile bool _allWritten;
        private static volatile bool _stopWriter;
        private static volatile string? _writeError;
        private static int _savedFrameRate;

        /// <summary>True while a copy (native or managed) has been started and not yet ended.</summary>
        public static bool isRunning { get; private set; }

        public static void SetCallback(Action<int, int>? progressFun, Action? completeFun, Action<string>? errorFun)
        {
            onProgress = progressFun;
            onComplete = completeFun;
            onError = errorFun;
        }

        // ---- native copier ----

        public static void Start(IDictionary<string, string>? streamingFileSizes)
        {
            _error = false;
            _errorDelay = 0;
            totalNum = streamingFileSizes?.Count ?? 0;
            isRunning = true;
            StartCopy("And", AssetConst.localCacheURI);
        }

        /// <summary>The poll of the native copy; the failure is reported once, ten polls after it was seen.</summary>
        public static void Update()
        {
            if (_error)
            {
                if (++_errorDelay == ErrorDelayPolls)
                {
                    isRunning = false;
                    onError?.Invoke(GetCopyStatus());
                }
                return;
            }
            string status = GetCopyStatus();
            if (status == "ok")
            {
                var done = onComplete;
                onComplete = null;
                isRunning = false;
                done?.Invoke();
            }
            else if (status.Length == 0) onProgress?.Invoke(GetCopyNum(), totalNum);
            else _error = true;
        }

        /// <summary>Asks the native side to unpack <paramref name="srcFile"/> into the cache root; <paramref name="toFile"/> is not read.</summary>
        public static void UnzipFile(string srcFile, string? toFile) => StartUnzip(srcFile, AssetConst.localCacheURI);

        // The native copier is the host activity's (on the desktop, the stand-in's copier), called directly.
        private static void StartCopy(string from, string to) => Runtime.HostActivity.Call("StartCopy", from, to);

        private static void StartUnzip(string from, string to) => Runtime.HostActivity.Call("StartUnzip", from, to);

        private static string GetCopyStatus() => Runtime.HostActivity.CallString("GetCopyStatus") ?? "";

        private static int GetCopyNum() => Runtime.HostActivity.CallInt("GetCopyNum");

        // ---- managed copy ----

        public static void StartEx(IDictionary<string, string>? streamingFileSizes)
        {
            if (_writer != null) return;
            _savedFrameRate = Time.TargetFrameRate;
            Time.TargetFrameRate = 60;
            _files = streamingFileSizes?.Keys.ToArray() ?? Array.Empty<string>();
            totalNum = _files.Length;
            _next = 0;
            _readErrors = 0;
            _allRead = _files.Length == 0;
            _allWritten = false;
            _stopWriter = false;
            _writeError = null;
            _error = false;
            isRunning = true;
            lock (_queueLock) _queue.Clear();
            // File writes run beside the frames; the reads finish on the main thread and hand bytes over the queue.
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "DecodeApp writer" };
            _writer.Start();
            for (int i = 0; i < ReadsInFlight; i++) ReadNext();
        }

        /// <summary>The per-frame poll of the managed copy.</summary>
        public static void UpdateEx()
        {
            if (_writer == null || _files == null) return;
            if (_writeError is { } werr)
            {
                Fail(werr);
                return;
            }
            foreach (var name in _reads.Keys.ToArray())
            {
                var read = _reads[name];
                if (!read.IsDone) continue;
                _reads.Remove(name);
                if (read.Error == null)
                {
                    lock (_queueLock) _queue.Enqueue((read.Bytes, name));
                    read.Dispose();
                    ReadNext();
                    continue;
                }
                string error = read.Error;
                read.Dispose();
                if (++_readErrors > MaxReadErrors)
                {
                    // A file left out would make the cache incomplete, so giving one up ends the copy as failed.
                    Fail(error + "(" + name + ")");
                    return;
                }
                _reads[name] = WebFetch.Get(AssetConst.www_localStreamURI + name);
            }
            if (_reads.Count == 0 && _next >= _files.Length) _allRead = true;
            onProgress?.Invoke(_next, totalNum);
            if (_allWritten)
            {
                var done = onComplete;
                onComplete = null;
                EndManaged();
                done?.Invoke();
            }
        }

        private static void ReadNext()
        {
            if (_files == null || _next >= _files.Length) return;
            string name = _files[_next++];
            _reads[name] = WebFetch.Get(AssetConst.www_localStreamURI + name);
        }

        private static void WriterLoop()
        {
            while (!_stopWriter)
            {
                (byte[] Bytes, string Name) item;
                bool got;
                lock (_queueLock) got = _queue.TryDequeue(out item);
                if (!got)
                {
                    if (_allRead)
                    {
                        lock (_queueLock) if (_queue.Count > 0) continue;
                        _allWritten = true;
                        return;
                    }
                    Thread.Sleep(1);
                    continue;
                }
                if (CacheFileWriter.WriteReplacing(AssetConst.localCacheURI, item.Name, item.Bytes) is { } err)
                {
                    _writeError = err;
                    return;
                }
            }
        }

        private static void Fail(string text)
        {
            _error = true;
            EndManaged();
            onError?.Invoke(text);
        }

        private static void EndManaged()
        {
            _stopWriter = true;
            foreach (var r in _reads.Values) r.Dispose();
            _reads.Clear();
            _writer?.Join();
            _writer = null;
            _files = null;
            lock (_queueLock) _queue.Clear();
            Time.TargetFrameRate = GameConfig.instance?.frameRate is int rate and > 0 ? rate : _savedFrameRate;
            isRunning = false;
        }

        /// <summary>Forgets every callback and stops a managed copy (tests, full resets).</summary>
        public static void ResetForTests()
        {
            if (_writer != null) EndManaged();
            onProgress = null;
            onComplete = null;
            onError = null;
            totalNum = 0;
            _error = false;
            _errorDelay = 0;
            isRunning = false;
        }
    }
}
