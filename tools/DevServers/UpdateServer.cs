using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServers;

/// <summary>
/// Serves an update tree over HTTP/1.1 on 127.0.0.1 with byte ranges ("Range: bytes=L-": 206 with its
/// Content-Range, 416 with "bytes */len" past the end) and per-path faults, and logs each request (path, query,
/// Range). Every answer closes its connection. The query string never selects a file.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    public enum FaultKind
    {
        /// <summary>Answers the status code <see cref="Fault.Arg"/> with an empty body.</summary>
        Status,
        /// <summary>Sends the headers with the full length, then <see cref="Fault.Arg"/> body bytes, then closes.</summary>
        Cut,
        /// <summary>Waits <see cref="Fault.Arg"/> milliseconds before answering.</summary>
        Stall,
        /// <summary>Sends the body without a Content-Length (ended by closing).</summary>
        NoLength,
        /// <summary>Answers 200 with the whole file whatever the Range asks.</summary>
        IgnoreRange,
        /// <summary>Sends the headers with the full length, then <see cref="Fault.Arg"/> body bytes, then nothing more until the server stops.</summary>
        StallBody,
    }

    /// <summary>A fault on one path, for its first <see cref="Times"/> requests (0: every request).</summary>
    public sealed record Fault(string Path, FaultKind Kind, int Arg = 0, int Times = 0);

    public sealed record Request(string Path, string Query, string? Range, int Status);

    private readonly TcpListener _listener;
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, int> _seen = new(StringComparer.Ordinal);
    private readonly List<Fault> _faults = new();
    private readonly List<Request> _log = new();

    public int Port { get; }

    /// <summary>Each answered request as a line (path, query, range, status) when set.</summary>
    public TextWriter? LogTo { get; set; }

    private UpdateServer(string root, int port)
    {
        _root = Path.GetFullPath(root);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public static UpdateServer Start(string root, int port = 0) => new(root, port);

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public void AddFault(Fault f)
    {
        lock (_faults) _faults.Add(f);
    }

    public void ClearFaults()
    {
        lock (_faults) _faults.Clear();
        _seen.Clear();
    }

    public IReadOnlyList<Request> Requests
    {
        get { lock (_log) return _log.ToList(); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var head = await ReadHead(stream).ConfigureAwait(false);
                if (head == null) return;
                await Answer(stream, head.Value.Target, head.Value.Range).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // the client went away
            }
        }
    }

    private static async Task<(string Target, string? Range)?> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (sb.Length < 16384)
        {
            int n = await stream.ReadAsync(one).ConfigureAwait(false);
            if (n == 0) return null;
            sb.Append((char)one[0]);
            if (sb.Length >= 4 && sb[^1] == '\n' && sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var lines = sb.ToString().Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        string? range = null;
        foreach (var l in lines.Skip(1))
            if (l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = l[6..].Trim();
        return (first[1], range);
    }

    private Fault? FaultFor(string path)
    {
        lock (_faults)
        {
            foreach (var f in _faults)
            {
                if (f.Path != path) continue;
                int seen = _seen.AddOrUpdate(path + "#" + f.Kind, 1, (_, n) => n + 1);
                if (f.Times == 0 || seen <= f.Times) return f;
            }
        }
        return null;
    }

    private async Task Answer(NetworkStream stream, string target, string? range)
    {
        int q = target.IndexOf('?');
        string path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
        string query = q < 0 ? "" : target[(q + 1)..];
        var fault = FaultFor(path);
        if (fault?.Kind == FaultKind.Stall) await Task.Delay(fault.Arg, _stop.Token).ConfigureAwait(false);

        string? file = Resolve(path);
        if (fault?.Kind == FaultKind.Status)
        {
            await Head(stream, path, query, range, fault.Arg, 0, null).ConfigureAwait(false);
            return;
        }
        if (file == null)
        {
            await Head(stream, path, query, range, 404, 0, null).ConfigureAwait(false);
            return;
        }
        byte[] body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        long from = 0;
        bool partial = false;
        if (range != null && fault?.Kind != FaultKind.IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range[6..^1], NumberStyles.None, CultureInfo.InvariantCulture, out from))
        {
            if (from >= body.Length)
            {
                await Head(stream, path, query, range, 416, 0, "Content-Range: bytes */" + body.Length.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
                return;
            }
            partial = true;
        }
        else from = 0;
        int length = body.Length - (int)from;
        string? extra = partial
            ? string.Create(CultureInfo.InvariantCulture, $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}")
            : null;
        bool noLength = fault?.Kind == FaultKind.NoLength;
        await Head(stream, path, query, range, partial ? 206 : 200, noLength ? -1 : length, extra).ConfigureAwait(false);
        int send = fault?.Kind is FaultKind.Cut or FaultKind.StallBody ? Math.Min(fault.Arg, length) : length;
        await stream.WriteAsync(body.AsMemory((int)from, send), _stop.Token).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
        if (fault?.Kind == FaultKind.StallBody) await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
    }

    private async Task Head(NetworkStream stream, string path, string query, string? range, int status, long length, string? extra)
    {
        lock (_log) _log.Add(new Request(path, query, range, status));
        LogTo?.WriteLine($"{path} ?{query} range={range ?? "-"} {status}");
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Reason(status)).Append("\r\n");
        if (length >= 0) sb.Append("Content-Length: ").Append(length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        if (extra != null) sb.Append(extra).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token).ConfigureAwait(false);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 206 => "Partial Content", 404 => "Not Found", 416 => "Range Not Satisfiable", 403 => "Forbidden",
        500 => "Internal Server Error", 204 => "No Content", _ => "Status",
    };

    private string? Resolve(string path)
    {
        string rel = path.TrimStart('/');
        if (rel.Length == 0 || rel.Split('/').Any(p => p is ".." or "." || p.Length == 0)) return null;
        string full = Path.GetFullPath(Path.Combine(_root, rel));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>"PATH:KIND[:ARG[:TIMES]]", kinds status, cut, stall, nolength, ignorerange.</summary>
    public static Fault ParseFault(string text)
    {
        var p = text.Split(':');
        if (p.Length < 2) throw new ArgumentException("a fault is PATH:KIND[:ARG[:TIMES]]: " + text);
        var kind = Enum.Parse<FaultKind>(p[1], ignoreCase: true);
        int arg = p.Length > 2 ? int.Parse(p[2], CultureInfo.InvariantCulture) : 0;
        int times = p.Length > 3 ? int.Parse(p[3], CultureInfo.InvariantCulture) : 0;
        return new Fault(p[0], kind, arg, times);
    }
}
