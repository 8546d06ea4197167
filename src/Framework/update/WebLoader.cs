using System.Buffers;
using System.Globalization;
using System.Net;

namespace Core
{
    /// <summary>
    /// A resumable download of one address into one file, advanced in steps by its owner (once a frame on the
    /// main thread) or by a thread of its own (<see cref="ThreadRun"/>). It asks for the bytes from the file's
    /// length on and holds a failure back for a number of steps before reporting it, so that the owner can
    /// switch hosts.
    ///
    /// No step waits on the network or writes the file: the request and the answer headers run on the HTTP
    /// client's threads, and once a step has checked the headers, one reading task reads the body and appends
    /// it to the file. A step only compares counters the reading task publishes, reports progress and raises
    /// the callbacks on the stepping thread. A stalled connection therefore costs a step nothing; it fails
    /// after <see cref="timeout"/> without a byte.
    /// </summary>
    public class WebLoader
    {
        private const int ChunkSize = 64 * 1024;   // one network read and file write (below the large-object size)

        private Action<bool>? _onComplete;
        private int _bufferSize;
        private int _errorDelay;
        private int _loadGap = 10;
        private Transfer? _transfer;
        private long _fileLen;
        private long _writeBase; // where the reading task's writes start: the file length for a 206, else 0
        private bool _isStart;

        /// <summary>
        /// Kept for owners that set it. A step writes nothing, so it no longer bounds a step's work; the reading
        /// task writes in pieces of 64 KiB.
        /// </summary>
        public int readSize = 262144;
        public int timeout = 10000;
        public int readSleep = 300;
        public bool loading;
        public string? uri;
        public string? saveFile;
        public readonly object lockObj = new();

        /// <summary>Progress: bytes in the file and the full length (low 32 bits each).</summary>
        public Action<int, int>? OnUpdateProcess;

        /// <summary>The failure text, once the error delay has passed.</summary>
        public Action<string>? OnUpdateError;

        public string? error { get; set; }
        public bool isDone { get; set; }

        /// <summary>Length of the complete file; -1 while the server has not said (the body is read to its end).</summary>
        public long countLength { get; set; }

        public long currentLength { get; set; }

        /// <summary>Makes the process-wide HTTP settings: the connection limit per host (at least 1).</summary>
        public static void InitWebRequest(int limitConnection) => UpdateHttp.SetConnectionLimit(limitConnection);

        public void LoadAssets(string url, string savePath, Action<bool>? onComplete, int bufferSize, int loadGap, bool immediatelyStart)
        {
            InitWebRequest(5);
            uri = url;
            saveFile = savePath;
            _onComplete = onComplete;
            _loadGap = loadGap;
            _bufferSize = bufferSize * 1024;
            if (immediatelyStart && !_isStart)
            {
                _isStart = true;
                FPointDown();
            }
        }

        public void StartLoad()
        {
            if (_isStart) return;
            _isStart = true;
            FPointDown();
        }

        /// <summary>Body of a thread of its own: steps under the lock until the loader is cleared.</summary>
        public void ThreadRun()
        {
            while (uri != null)
            {
                lock (lockObj) Step();
                if (readSleep > 0) Thread.Sleep(readSleep);
            }
        }

        /// <summary>Pauses (closing the connection) or resumes (asking again from the file's current length).</summary>
        public void Pause(bool val)
        {
            lock (lockObj)
            {
                bool want = !val;
                if (want == loading) return;
                loading = want;
                Close();
                if (want) FPointDown();
            }
        }

        public virtual void Clear()
        {
            lock (lockObj)
            {
                Close();
                error = null;
                _onComplete = null;
                OnUpdateProcess = null;
                OnUpdateError = null;
                uri = null;
                saveFile = null;
                loading = false;
            }
        }

        public void Step()
        {
            if (!loading) return;
            if (_transfer is { Opened: false } t)
            {
                // The request or its headers are still on their way.
                if (!t.HeadersArrived) return;
                TakeHeaders(t);
                // A good answer has just handed the file to the reading task: its bytes show from the next step.
                if (error == null && !isDone) return;
            }
            if (error != null)
            {
                if (saveFile != null && countLength >= 1 && FileLength(saveFile) == countLength)
                {
                    error = null;
                    isDone = true;
                }
                else
                {
                    if (_errorDelay++ < _loadGap) return;
                    _errorDelay = 0;
                    OnUpdateError?.Invoke(error);
                    Close();
                    var done = _onComplete;
                    if (done != null)
                    {
                        error = null;
                        loading = false;
                        done(false);
                    }
                    return;
                }
            }
            if (!isDone)
            {
                Read();
                if (error != null) return; // a failed read ends the step; the delay starts with the next
            }
            if (isDone)
            {
                Close();
                loading = false;
                _onComplete?.Invoke(true);
            }
        }

        // ---- opening ----

        private void FPointDown()
        {
            isDone = false;
            error = null;
            currentLength = 0;
            countLength = 0;
            loading = true;
            _errorDelay = 0;
            try
            {
                string file = saveFile ?? throw new InvalidOperationException("no target file");
                if (File.Exists(file)) _fileLen = new FileInfo(file).Length;
                else
                {
                    string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
                    if (dir != null) Directory.CreateDirectory(dir);
                    File.Create(file).Dispose();
                    _fileLen = 0;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                Close();
                Err("--create--", e);
                return;
            }
            if (!Uri.TryCreate(uri, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                Close();
                Err("--create--", null);
                return;
            }
            _transfer = Transfer.Start(address, _fileLen, timeout);
        }

        private void TakeHeaders(Transfer t)
        {
            t.Opened = true;
            long L = _fileLen;
            if (t.Failure != null)
            {
                Close();
                Err(t.Failure is HttpRequestException or OperationCanceledException ? "--" + UpdateHttp.KindOf(t.Failure) + "--" : "--GetResponse--", t.Failure);
                return;
            }
            var resp = t.Response!;
            int status = (int)resp.StatusCode;
            if (status >= 400)
            {
                long total = resp.Content.Headers.ContentRange?.Length ?? -1;
                if (status == (int)HttpStatusCode.RequestedRangeNotSatisfiable && L > 0 && total == L)
                {
                    // The server has no bytes past the file's end: the file is the whole resource.
                    countLength = L;
                    currentLength = L;
                    isDone = true;
                    Close();
                    return;
                }
                if (status == (int)HttpStatusCode.RequestedRangeNotSatisfiable && total >= 0 && total < L)
                    DeleteTarget(); // longer than the resource: these bytes belong to something else
                Close();
                Err("--ProtocolError--" + status.ToString(CultureInfo.InvariantCulture) + ",fileLen=" + L.ToString(CultureInfo.InvariantCulture), null);
                return;
            }
            long len = resp.Content.Headers.ContentLength ?? -1;
            bool append;
            if (L > 0)
            {
                bool partial = status == (int)HttpStatusCode.PartialContent;
                if ((!partial && status != (int)HttpStatusCode.OK) || len < 0)
                {
                    DeleteTarget();
                    Close();
                    Err("--ContentLength=" + len.ToString(CultureInfo.InvariantCulture) + ",fileLen=" + L.ToString(CultureInfo.InvariantCulture), null);
                    return;
                }
                if (partial && resp.Content.Headers.ContentRange?.From != L)
                {
                    // Bytes from elsewhere in the resource would corrupt the file.
                    long from = resp.Content.Headers.ContentRange?.From ?? -1;
                    DeleteTarget();
                    Close();
                    Err("--ContentRange=" + from.ToString(CultureInfo.InvariantCulture) + ",fileLen=" + L.ToString(CultureInfo.InvariantCulture), null);
                    return;
                }
                append = partial;
                countLength = partial ? len + L : len;
            }
            else
            {
                if (status != (int)HttpStatusCode.OK && !(status == (int)HttpStatusCode.PartialContent && resp.Content.Headers.ContentRange?.From is null or 0))
                {
                    Close();
                    Err("--StatusCode=" + status.ToString(CultureInfo.InvariantCulture) + ",fileLen=0", null);
                    return;
                }
                append = false;
                countLength = len; // -1: unknown, read to the end of the body
            }
            _writeBase = append ? L : 0;
            currentLength = _writeBase;
            // From here the reading task owns the file until the transfer is closed; steps only read its counters.
            t.StartReading(saveFile!, append ? L : -1, len);
            OnUpdateProcess?.Invoke((int)currentLength, (int)Math.Max(0, countLength));
        }

        // ---- reading ----

        private void Read()
        {
            var t = _transfer;
            if (t == null)
            {
                if (countLength >= 0 && currentLength >= countLength)
                {
                    isDone = true;
                    return;
                }
                Close();
                Err("--read--", null);
                return;
            }
            // The end flag is read before the count: once the task has ended its count is final, so a step
            // that sees the end never misses bytes written just before it.
            bool ended = t.Ended;
            long now = _writeBase + t.Written;
            if (now != currentLength)
            {
                currentLength = now;
                OnUpdateProcess?.Invoke((int)currentLength, (int)Math.Max(countLength, currentLength));
            }
            // Completion waits for the task's end, which comes after it closed the file: the owner may open
            // the file at once, and the close (which can start the file's write-back) stays off this thread.
            if (!ended) return;
            if (t.Failure != null)
            {
                var f = t.Failure;
                Close();
                if (t.FailedAt == Transfer.Stage.Open) Err("--GetResponseStream--", f);
                else if (t.FailedAt == Transfer.Stage.Write) Err("--read--", f);
                else if (f is OperationCanceledException) Err("--Timeout--", null);
                else if (f is HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }) Err("--read--", null); // body shorter than its length
                else if (f is HttpRequestException or IOException) Err("--WebException--", f);
                else Err("--read--", f);
                return;
            }
            if (countLength < 0) countLength = currentLength;
            if (currentLength >= countLength)
            {
                isDone = true;
                return;
            }
            // The body ended before its length: a failure, never an endless wait.
            Close();
            Err("--read--", null);
        }

        // Stops the reading task. It may still be closing the file, but no byte reaches the file after this, so
        // a resume reads the file's final length.
        private void Close()
        {
            _transfer?.Dispose();
            _transfer = null;
        }

        private void DeleteTarget()
        {
            try
            {
                if (saveFile != null) File.Delete(saveFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("WebLoader: cannot delete " + saveFile + ": " + e.Message);
            }
        }

        private static long FileLength(string path)
        {
            try
            {
                return File.Exists(path) ? new FileInfo(path).Length : -1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return -1;
            }
        }

        private void Err(string prefix, Exception? failure)
        {
            error = failure == null ? prefix : prefix + failure.GetType().FullName + "---" + failure.Message + "\n" + failure.StackTrace;
            isDone = true;
        }

        /// <summary>
        /// One request in flight. The headers arrive on the HTTP client's threads; once the loader has checked
        /// them, one reading task reads the body and appends it to the file, publishing the bytes written and
        /// its end. Disposing cancels the request and closes the file after any write in progress.
        /// </summary>
        private sealed class Transfer : IDisposable
        {
            public enum Stage { Read, Open, Write }

            private readonly CancellationTokenSource _cancel = new();
            private readonly int _timeout;
            // Guards the closed flag between the reading task's open and writes and Dispose on the stepping
            // thread: after Dispose no byte reaches the file, so a resume can trust the file's length. Only the
            // reading task opens and closes the file.
            private readonly object _fileGate = new();
            private bool _closed;
            private long _written;
            private Task<HttpResponseMessage>? _headers;
            private volatile Exception? _failure;
            private volatile bool _ended;
            private volatile bool _headersDone;

            private Transfer(int timeout) => _timeout = timeout;

            public bool Opened;
            public HttpResponseMessage? Response;

            public bool HeadersArrived => _headersDone;

            public Exception? Failure => _failure;

            /// <summary>Where <see cref="Failure"/> happened: the body's read, the file's open or a write.</summary>
            public Stage FailedAt { get; private set; }

            /// <summary>Bytes the reading task has appended to the file.</summary>
            public long Written => Interlocked.Read(ref _written);

            /// <summary>The reading task has ended (completely or with <see cref="Failure"/>) and closed the file.</summary>
            public bool Ended => _ended;

            public static Transfer Start(Uri address, long from, int timeout)
            {
                var t = new Transfer(timeout);
                var request = UpdateHttp.Get(address, from);
                var headerTime = CancellationTokenSource.CreateLinkedTokenSource(t._cancel.Token);
                headerTime.CancelAfter(timeout);
                t._headers = UpdateHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headerTime.Token);
                // Runs on the HTTP client's thread that completes the headers: it only parks the answer for the
                // stepping thread, which checks it in its next step (statuses, ranges, lengths).
                t._headers.ContinueWith(task =>
                {
                    headerTime.Dispose();
                    request.Dispose();
                    lock (t._cancel)
                    {
                        if (!task.IsCompletedSuccessfully) t._failure = task.Exception?.InnerException ?? new OperationCanceledException();
                        else if (t._cancel.IsCancellationRequested) task.Result.Dispose();
                        else t.Response = task.Result;
                        t._headersDone = true;
                    }
                }, TaskContinuationOptions.ExecuteSynchronously);
                return t;
            }

            /// <summary>
            /// Hands the file to a reading task: appended from <paramref name="appendAt"/>, or emptied first when
            /// that is -1; at most <paramref name="limit"/> bytes (-1: to the end of the body).
            /// </summary>
            public void StartReading(string path, long appendAt, long limit) =>
                // A task of its own, never the caller: the body's first reads often complete at once, and
                // awaiting them here would run the first writes on the stepping (main) thread.
                _ = Task.Run(() => Pump(Response!, path, appendAt, limit));

            private async Task Pump(HttpResponseMessage response, string path, long appendAt, long limit)
            {
                var token = _cancel.Token;
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                var stage = Stage.Read;
                FileStream? file = null;
                using var readTime = CancellationTokenSource.CreateLinkedTokenSource(token);
                try
                {
                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    stage = Stage.Open;
                    lock (_fileGate)
                    {
                        if (_closed) return;
                        file = new FileStream(path, appendAt >= 0 ? FileMode.Open : FileMode.Truncate, FileAccess.Write, FileShare.Read, 1);
                        if (appendAt >= 0) file.Position = appendAt;
                    }
                    long written = 0;
                    while (limit < 0 || written < limit)
                    {
                        stage = Stage.Read;
                        // Re-armed for each read (resetting it instead costs an allocation a read); it fires only
                        // when one read and its write took the whole time-out.
                        readTime.CancelAfter(_timeout);
                        int n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), readTime.Token).ConfigureAwait(false);
                        if (readTime.IsCancellationRequested) throw new OperationCanceledException();
                        if (n <= 0) break;
                        if (limit >= 0) n = (int)Math.Min(n, limit - written);
                        stage = Stage.Write;
                        lock (_fileGate)
                        {
                            if (_closed) return;
                            file.Write(buffer, 0, n);
                        }
                        written += n;
                        // Published after the bytes are in the file: a step never reports bytes not yet written.
                        Interlocked.Exchange(ref _written, written);
                    }
                }
                catch (Exception e) when (!token.IsCancellationRequested)
                {
                    FailedAt = stage;
                    _failure = e;
                }
                catch (Exception)
                {
                    // closed by the loader
                }
                finally
                {
                    CloseFile(file);
                    ArrayPool<byte>.Shared.Return(buffer);
                    // Last: a step that sees the end finds the file closed and every count final.
                    _ended = true;
                }
            }

            private static void CloseFile(FileStream? file)
            {
                try
                {
                    file?.Dispose();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Logger.LogError(string.Format("WebLoader.Clear,msg={0}", e.Message));
                }
            }

            public void Dispose()
            {
                lock (_cancel)
                {
                    _cancel.Cancel();
                    Response?.Dispose(); // a response still on its way is disposed where it arrives
                }
                // Waits for a write in progress (one piece at most); the reading task then closes the file.
                lock (_fileGate) _closed = true;
            }
        }
    }
}
