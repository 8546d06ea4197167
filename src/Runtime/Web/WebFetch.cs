using System.Net;
using System.Text;

namespace Runtime;

/// <summary>
/// Fetches a small file over http(s), or reads one from a "file://" address or a plain absolute path, on a
/// background task. The result (done, error, text, bytes) is handed to the main thread and appears at the start
/// of a later frame (or in <see cref="MainThread.RunPending"/>); until then <see cref="LoadOperation.IsDone"/> is false.
/// </summary>
public sealed class WebFetch : LoadOperation, IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel = new();
    private byte[] _bytes = [];
    private string? _text;

    private WebFetch(string url) => Url = url;

    /// <summary>Time allowed for one request, whole body included.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public string Url { get; }

    /// <summary>Null when the fetch succeeded; otherwise what went wrong (also set for HTTP error statuses).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (0 for files and for failures before a response).</summary>
    public int StatusCode { get; private set; }

    public byte[] Bytes => _bytes;

    /// <summary>The body read as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan(_bytes.Length >= 3 && _bytes[0] == 0xEF && _bytes[1] == 0xBB && _bytes[2] == 0xBF ? 3 : 0));

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Starts a fetch. An address that is neither http(s), "file://" nor an absolute path fails (done with an error).</summary>
    public static WebFetch Get(string url)
    {
        var f = new WebFetch(url);
        f.Start();
        return f;
    }

    private void Start()
    {
        var token = _cancel.Token;
        string url = Url;
        Task.Run(async () =>
        {
            byte[] body = [];
            string? error = null;
            int status = 0;
            try
            {
                if (TryLocalPath(url, out var path))
                {
                    body = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
                }
                else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
                    timeout.CancelAfter(RequestTimeout);
                    using var resp = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                    status = (int)resp.StatusCode;
                    body = await ReadWithProgress(resp, timeout.Token).ConfigureAwait(false);
                    if (!resp.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {resp.ReasonPhrase}";
                }
                else error = "unsupported address";
            }
            catch (OperationCanceledException) { error = token.IsCancellationRequested ? "aborted" : "timed out"; }
            catch (Exception ex) when (ex is IOException or HttpRequestException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = ex.Message;
            }
            MainThread.Post(() => Finish(body, error, status));
        }, CancellationToken.None);
    }

    private async Task<byte[]> ReadWithProgress(HttpResponseMessage resp, CancellationToken token)
    {
        long? total = resp.Content.Headers.ContentLength;
        await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = total is > 0 and < int.MaxValue ? new MemoryStream((int)total.Value) : new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buffer, 0, n);
            // Read from the main thread as a plain float; a torn value cannot occur for a 32-bit write.
            if (total is > 0) Progress = Math.Min(0.99f, ms.Length / (float)total.Value);
        }
        return ms.ToArray();
    }

    private AssetPackage? _package;
    private bool _packageTried;

    /// <summary>The body opened as an asset package (once; null when it is not one or the fetch failed).</summary>
    public AssetPackage? Package
    {
        get
        {
            if (!_packageTried && Succeeded)
            {
                _packageTried = true;
                _package = AssetPackage.FromMemory(_bytes, Path.GetFileNameWithoutExtension(Url));
            }
            return _package;
        }
    }

    private void Finish(byte[] body, string? error, int status)
    {
        if (IsDone) return;
        _bytes = body;
        Error = error;
        StatusCode = status;
        Complete();
    }

    private static bool TryLocalPath(string url, out string path)
    {
        path = "";
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            // "file:///a/b" and "file://a/b" (a relative form some callers build) both name a file.
            path = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url[7..];
            return true;
        }
        if (Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal))
        {
            path = url;
            return true;
        }
        return false;
    }

    /// <summary>Stops a fetch in progress; it completes with the error "aborted".</summary>
    public void Dispose()
    {
        if (!IsDone)
        {
            _cancel.Cancel();
            Finish([], "aborted", 0);
        }
        _cancel.Dispose();
    }
}
