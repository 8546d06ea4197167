using System.Net;

namespace Core
{
    /// <summary>
    /// A one-shot asynchronous download of a whole file, resuming with a byte range when the file exists: a 206
    /// answer is appended, a 200 replaces the file. Progress and completion are called on the HTTP client's
    /// threads. An HTTP error status counts as finished with the file as it is, except 404, which is a failure.
    /// </summary>
    public class WebClientLoader
    {
        private Action<bool>? _onComplete;
        private bool _isStart;
        private readonly object _gate = new();

        public Action<int, int>? OnUpdateProcess;
        public Action<string>? OnUpdateError;
        public string? uri;
        public string? saveFile;

        public string? error { get; set; }
        public bool isDone { get; set; }

        /// <summary>Time allowed between two reads of the body (and for the answer headers), in milliseconds.</summary>
        public int timeout = 10000;

        public WebClientLoader(Action<bool>? onComplete, Action<int, int>? onProcess, Action<string>? onError)
        {
            _onComplete = onComplete;
            OnUpdateProcess = onProcess;
            OnUpdateError = onError;
        }

        public void LoadAssets(string url, string savePath, bool immediatelyStart)
        {
            WebLoader.InitWebRequest(5);
            uri = url;
            saveFile = savePath;
            if (immediatelyStart) StartLoad();
        }

        public void StartLoad()
        {
            if (_isStart) return;
            _isStart = true;
            string? file = saveFile;
            long L;
            try
            {
                if (file == null || !Uri.TryCreate(uri, UriKind.Absolute, out var address)
                    || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
                    throw new ArgumentException("not an http(s) address: " + uri);
                if (File.Exists(file)) L = new FileInfo(file).Length;
                else
                {
                    string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
                    if (dir != null) Directory.CreateDirectory(dir);
                    L = 0;
                }
                Logger.Log("看 开始 下载 " + uri + "   " + saveFile);
                _ = Run(address, file, L);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                OnDownEnd(false, e.ToString());
            }
        }

        public void ThreadRun() => StartLoad();

        public void Pause(bool val) { }

        public void Clear()
        {
            lock (_gate)
            {
                _onComplete = null;
                OnUpdateProcess = null;
            }
        }

        private async Task Run(Uri address, string file, long L)
        {
            try
            {
                using var request = UpdateHttp.Get(address, L);
                using var headerTime = new CancellationTokenSource(timeout);
                using var response = await UpdateHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headerTime.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status >= 400)
                {
                    if (status == (int)HttpStatusCode.NotFound) OnDownEnd(false, "--ProtocolError--404");
                    else Finish();
                    return;
                }
                bool append = L > 0 && status == (int)HttpStatusCode.PartialContent;
                long total = (response.Content.Headers.ContentLength ?? -1) + (append ? L : 0);
                // The file is closed before the completion is called: its owner reads it at once.
                await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
                await using (var output = new FileStream(file, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16))
                {
                    var buffer = new byte[1 << 16];
                    long received = 0;
                    using var readTime = new CancellationTokenSource();
                    while (true)
                    {
                        readTime.CancelAfter(timeout);
                        int n = await body.ReadAsync(buffer, readTime.Token).ConfigureAwait(false);
                        if (!readTime.TryReset()) throw new TimeoutException("read timed out");
                        if (n <= 0) break;
                        await output.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                        received += n;
                        Action<int, int>? progress;
                        lock (_gate) progress = OnUpdateProcess;
                        progress?.Invoke((int)received, (int)Math.Max(0, total - (append ? L : 0)));
                    }
                    if (total >= 0 && output.Length < total) throw new IOException("the body ended before its length");
                }
                Finish();
            }
            catch (Exception e)
            {
                OnDownEnd(false, e.ToString());
            }
        }

        private void Finish()
        {
            Action<bool>? done;
            lock (_gate)
            {
                if (isDone) return;
                error = null;
                isDone = true;
                done = _onComplete;
            }
            done?.Invoke(true);
        }

        private void OnDownEnd(bool success, string? text)
        {
            Action<bool>? done;
            Action<string>? failed;
            lock (_gate)
            {
                if (isDone) return;
                error = text;
                isDone = true;
                done = _onComplete;
                failed = OnUpdateError;
            }
            if (text != null) failed?.Invoke(text);
            else done?.Invoke(success);
        }
    }
}
