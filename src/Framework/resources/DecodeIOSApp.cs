using System.Globalization;
using Runtime;

namespace Core
{
    /// <summary>
    /// The phone copy of the first launch: three worker threads copy the scrambled packaged bundles into the
    /// cache folder, each one unscrambled on the way (junk head dropped, XOR undone, LZ4 decoded to the size the
    /// packaged-size table lists) and stored under its original relative path when the names were changed.
    /// The main thread polls with <see cref="UpdateCopy"/>.
    /// </summary>
    public static class DecodeIOSApp
    {
        public const int ThreadCount = 3;

        /// <summary>
        /// Whether the first launch takes the phone branch: on the phone, or on the desktop when the client setting
        /// "platform.emulate" is "iphone" (tests and checks of phone builds' packaged folders).
        /// </summary>
        public static bool IsPhoneBranch =>
            AppState.Platform == RuntimePlatform.IPhone || ClientSettings.Get("platform.emulate", "") == "iphone";

        private static Action? onComplete;
        private static Action<int, int>? onProgress;
        private static Action<VersionMgr.ErrorType, string, VersionMgr.UpdateState>? onError;
        public static int totalNum;
        private static IDictionary<string, string>? _sizes;
        private static string[] _files = Array.Empty<string>();

        // Next index, running count and error text are shared by the workers and the poll, under _lock.
        private static readonly object _lock = new();
        private static int _index;
        private static int _running;
        private static string? _error;
        private static bool _errorReported;
        private static Thread[] _threads = Array.Empty<Thread>();

        /// <summary>True from <see cref="StartCopy"/> until the poll has reported the end (either way).</summary>
        public static bool isRunning { get; private set; }

        public static void StartCopy(IDictionary<string, string> streamingFileSizes, Action? complete,
            Action<int, int>? progress, Action<VersionMgr.ErrorType, string, VersionMgr.UpdateState>? error)
        {
            onComplete = complete;
            onProgress = progress;
            onError = error;
            _sizes = streamingFileSizes;
            _files = streamingFileSizes.Keys.ToArray();
            totalNum = _files.Length;
            lock (_lock)
            {
                _index = 0;
                _running = ThreadCount;
                _error = null;
                _errorReported = false;
            }
            isRunning = true;
            _threads = new Thread[ThreadCount];
            for (int i = 0; i < ThreadCount; i++)
            {
                var t = new Thread(CopyLoop) { IsBackground = true, Name = "DecodeIOSApp " + i };
                // Raising the priority needs rights an ordinary desktop process lacks; normal priority works too.
                try { t.Priority = ThreadPriority.Highest; } catch (Exception ex) when (ex is ThreadStateException or UnauthorizedAccessException) { }
                _threads[i] = t;
                t.Start();
            }
        }

        /// <summary>The poll: one lock, no work per file. An error is reported once; completion once.</summary>
        public static void UpdateCopy()
        {
            string? error;
            int running, index;
            lock (_lock)
            {
                error = _error;
                running = _running;
                index = _index;
            }
            if (!isRunning) return;
            if (error != null)
            {
                if (_errorReported) return;
                _errorReported = true;
                isRunning = false;
                onError?.Invoke(VersionMgr.ErrorType.io, error, VersionMgr.UpdateState.errorCode);
                return;
            }
            if (running == 0)
            {
                var done = onComplete;
                onComplete = null;
                isRunning = false;
                done?.Invoke();
                return;
            }
            onProgress?.Invoke(Math.Min(index, totalNum), totalNum);
        }

        /// <summary>Waits for the worker threads (tests, shutdown).</summary>
        public static bool Join(int milliseconds) => _threads.All(t => t.Join(milliseconds));

        private static void CopyLoop()
        {
            try
            {
                while (true)
                {
                    string name;
                    lock (_lock)
                    {
                        if (_error != null || _index >= _files.Length) break;
                        name = _files[_index++];
                    }
                    if (CopyFile(name) is { } err) SetError(err);
                }
            }
            finally
            {
                lock (_lock) _running--;
            }
        }

        /// <summary>Null when the file was copied, else the failure text.</summary>
        private static string? CopyFile(string name)
        {
            int size = _sizes != null && _sizes.TryGetValue(name, out var s)
                && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
            if (!SafePath.TryJoin(AssetConst.localStreamURI, name, out string source, out string reason))
                return "packaged name refused: " + name + " (" + reason + ")";
            string target = AssetConst.IOS_Assets_ChangeName ? BundleCreater.DecryptPathNewToOld(name) : name;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(source); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return "cannot read " + name + ": " + ex.Message;
            }
            // The reader takes the payload after the head as its own array, so the stale tail of an in-place move
            // never reaches the LZ4 decoder.
            byte[]? data = BundleCreater.Decryption(bytes, size);
            if (data == null) return "cannot unscramble " + name + " to " + size + " bytes";
            return CacheFileWriter.WriteReplacing(AssetConst.localCacheURI, target, data);
        }

        private static void SetError(string message)
        {
            Logger.LogError("DecodeIOSApp._CopyFile SetError errorMessage:" + message);
            lock (_lock) _error ??= message;
        }

        /// <summary>Forgets callbacks and state once the workers have stopped (tests, full resets).</summary>
        public static void ResetForTests()
        {
            lock (_lock) _error ??= "reset";
            Join(5000);
            lock (_lock)
            {
                _error = null;
                _running = 0;
                _index = 0;
            }
            _threads = Array.Empty<Thread>();
            onComplete = null;
            onProgress = null;
            onError = null;
            _sizes = null;
            _files = Array.Empty<string>();
            totalNum = 0;
            isRunning = false;
        }
    }
}
