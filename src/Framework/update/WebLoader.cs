using System.Buffers;
using System.Globalization;
using System.Net;
using System.Threading.Channels;

namespace Core
{
    /// <summary>
    /// A resumable download of one address into one file, advanced in steps by its owner (once a frame on the
    /// main thread) or by a thread of its own (<see cref="ThreadRun"/>). It asks for the bytes from the file's
    /// length on, writes at most <see cref="readSize"/> bytes a step and holds a failure back for a number of
    /// steps before reporting it, so that the owner can switch hosts.
    ///
    /// No step waits on the network: the request, the answer headers and the body reads run on the HTTP
    /// client's threads, which fill a bounded queue of chunks; a step only looks at what has arrived and
    /// appends it to the file. A stalled connection therefore costs a step nothing; it fails after
    /// <see cref="timeout"/> without a byte.
    /// </summary>
    public class WebLoader
    {
        private const int ChunkSize = 64 * 1024;   // one network read (below the large-object size)
        private const int QueueChunks = 64;        // about 4 MiB read ahead of the file

        private Action<bool>? _onComplete;
        private int _bufferSize;
        private int _errorDelay;
        private int _loadGap = 10;
        private FileStream? _fileStream;
        private Transfer? _transfer;
        private long _fileLen;
        private bool _isStart;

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
            try
            {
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
                    _fileStream = new FileStream(saveFile!, partial ? FileMode.Open : FileMode.Truncate, FileAccess.Write, FileShare.Read, 1);
                    if (partial)
                    {
                        _fileStream.Position = L;
                        countLength = len + L;
                        currentLength = L;
                    }
                    else
                    {
                        countLength = len;
                        currentLength = 0;
                    }
                }
                else
                {
                    if (status != (int)HttpStatusCode.OK && !(status == (int)HttpStatusCode.PartialContent && resp.Content.Headers.ContentRange?.From is null or 0))
                    {
                        Close();
                        Err("--StatusCode=" + status.ToString(CultureInfo.InvariantCulture) + ",fileLen=0", null);
                        return;
                    }
                    _fileStream = new FileStream(saveFile!, FileMode.Truncate, FileAccess.Write, FileShare.Read, 1);
                    countLength = len; // -1: unknown, read to the end of the body
                    currentLength = 0;
                }
                t.StartReading();
                OnUpdateProcess?.Invoke((int)currentLength, (int)Math.Max(0, countLength));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Close();
                Err("--GetResponseStream--", e);
            }
        }

        // ---- reading ----

        private void Read()
        {
            var t = _transfer;
            if (countLength >= 0 && currentLength >= countLength)
            {
                isDone = true;
                return;
            }
            if (t == null || _fileStream == null)
            {
                Close();
                Err("--read--", null);
                return;
            }
            long budget = Math.Min(Math.Min(readSize, Math.Max(1, _bufferSize)), countLength >= 0 ? countLength - currentLength : long.MaxValue);
            int got;
            try
            {
                got = t.Take(_fileStream, (int)Math.Min(budget, int.MaxValue));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
                Err("--read--", e);
                return;
            }
            if (got == 0)
            {
                if (!t.Ended) return; // nothing arrived yet
                if (t.Failure != null)
                {
                    var f = t.Failure;
                    Close();
                    if (f is OperationCanceledException) Err("--Timeout--", null);
                    else if (f is HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }) Err("--read--", null); // body shorter than its length
                    else if (f is HttpRequestException or IOException) Err("--WebException--", f);
                    else Err("--read--", f);
                    return;
                }
                if (countLength < 0)
                {
                    countLength = currentLength;
                    isDone = true;
                    return;
                }
                // The body ended before its length: a failure, never an endless wait.
                Close();
                Err("--read--", null);
                return;
            }
            currentLength = _fileStream.Length;
            OnUpdateProcess?.Invoke((int)currentLength, (int)Math.Max(countLength, currentLength));
            if (countLength >= 0 && currentLength >= countLength) isDone = true;
        }

        private void Close()
        {
            try
            {
                _fileStream?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError(string.Format("WebLoader.Clear,msg={0}", e.Message));
            }
            _fileStream = null;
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
        /// One request in flight: the headers and the body are read on the HTTP client's threads into a bounded
        /// queue of pooled chunks; the loader's steps take from the queue. Disposing cancels everything.
        /// </summary>
        private sealed class Transfer : IDisposable
        {
            private readonly CancellationTokenSource _cancel = new();
            private readonly Channel<(byte[] Bytes, int Count)> _chunks =
                Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(QueueChunks) { SingleReader = true, SingleWriter = true });
            private readonly int _timeout;
            private Task<HttpResponseMessage>? _headers;
            private (byte[] Bytes, int Count, int Offset)? _partial;
            private volatile Exception? _failure;
            private volatile bool _ended;
            private volatile bool _headersDone;

            private Transfer(int timeout) => _timeout = timeout;

            public bool Opened;
            public HttpResponseMessage? Response;

            public bool HeadersArrived => _headersDone;

            public Exception? Failure => _failure;

            /// <summary>The body has ended (completely or with <see cref="Failure"/>) and the queue is empty.</summary>
            public bool Ended => _ended && _partial == null && _chunks.Reader.Count == 0;

            public static Transfer Start(Uri address, long from, int timeout)
            {
                var t = new Transfer(timeout);
                var request = UpdateHttp.Get(address, from);
                var headerTime = CancellationTokenSource.CreateLinkedTokenSource(t._cancel.Token);
                headerTime.CancelAfter(timeout);
                t._headers = UpdateHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headerTime.Token);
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

            public void StartReading() => _ = Pump(Response!);

            private async Task Pump(HttpResponseMessage response)
            {
                var token = _cancel.Token;
                using var readTime = CancellationTokenSource.CreateLinkedTokenSource(token);
                try
                {
                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    while (true)
                    {
                        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                        readTime.CancelAfter(_timeout);
                        int n;
                        try
                        {
                            n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), readTime.Token).ConfigureAwait(false);
                        }
                        catch
                        {
                            ArrayPool<byte>.Shared.Return(buffer);
                            throw;
                        }
                        if (!readTime.TryReset()) throw new OperationCanceledException();
                        if (n <= 0)
                        {
                            ArrayPool<byte>.Shared.Return(buffer);
                            break;
                        }
                        await _chunks.Writer.WriteAsync((buffer, n), token).ConfigureAwait(false);
                    }
                }
                catch (Exception e) when (!token.IsCancellationRequested)
                {
                    _failure = e;
                }
                catch (Exception)
                {
                    // closed by the loader
                }
                finally
                {
                    _ended = true;
                    _chunks.Writer.TryComplete();
                }
            }

            /// <summary>Appends up to <paramref name="max"/> bytes that have arrived to the file; answers how many.</summary>
            public int Take(FileStream file, int max)
            {
                int written = 0;
                while (written < max)
                {
                    byte[] bytes;
                    int count, offset;
                    if (_partial is { } p) (bytes, count, offset) = p;
                    else if (_chunks.Reader.TryRead(out var c)) (bytes, count, offset) = (c.Bytes, c.Count, 0);
                    else break;
                    int n = Math.Min(count - offset, max - written);
                    file.Write(bytes, offset, n);
                    written += n;
                    if (offset + n < count) _partial = (bytes, count, offset + n);
                    else
                    {
                        _partial = null;
                        ArrayPool<byte>.Shared.Return(bytes);
                    }
                }
                return written;
            }

            public void Dispose()
            {
                lock (_cancel)
                {
                    _cancel.Cancel();
                    Response?.Dispose(); // a response still on its way is disposed where it arrives
                }
                while (_chunks.Reader.TryRead(out var c)) ArrayPool<byte>.Shared.Return(c.Bytes);
                if (_partial is { } p) ArrayPool<byte>.Shared.Return(p.Bytes);
                _partial = null;
            }
        }
    }
}
