using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServers;

/// <summary>
/// A small HTTP/1.1 store on 127.0.0.1 (port 0 picks a free one) for voice messages and plain files:
///   POST /voice            keeps the body, answers its new id (text)
///   GET  /voice/ID         the kept bytes, or 404
///   GET  /text/ID          <see cref="SpeechText"/> for a kept id (speech to text), or 404
///   GET  /files/NAME       a file of <see cref="Files"/> (or of <see cref="FilesFolder"/>), or 404
/// Every answer closes its connection. <see cref="Stall"/> makes matching requests hang without an answer
/// until the server stops, for time-out tests. Dispose stops it.
/// </summary>
public sealed class VoiceStoreServer : LoopbackHttpServer
{
    private readonly Dictionary<string, byte[]> _voices = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();
    private int _nextId;

    /// <summary>The text answered by /text/ID.</summary>
    public string SpeechText { get; set; } = "hello from the voice store";

    /// <summary>Files served under /files/ by name.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>A folder whose files are served under /files/ when <see cref="Files"/> has no such name.</summary>
    public string? FilesFolder { get; set; }

    /// <summary>Requests whose "METHOD path" starts with this text get no answer (null: none).</summary>
    public volatile string? Stall;

    public TextWriter? LogTo { get; set; }

    private VoiceStoreServer(int port) : base(port, "voice store") { }

    public static VoiceStoreServer Start(int port = 0)
    {
        var s = new VoiceStoreServer(port);
        s.StartAccepting();
        return s;
    }

    /// <summary>"METHOD path" of every request so far, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public int CountOf(string prefix) => Requests.Count(r => r.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Keeps bytes under a new id, as an upload would.</summary>
    public string Keep(byte[] bytes)
    {
        lock (_voices)
        {
            string id = "v" + (++_nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _voices[id] = bytes;
            return id;
        }
    }

    public byte[]? Voice(string id)
    {
        lock (_voices) return _voices.TryGetValue(id, out var b) ? b : null;
    }

    protected override void Serve(Socket s)
    {
        using var net = new NetworkStream(s, ownsSocket: false);
        net.ReadTimeout = 10_000;
        var (method, path, body) = HttpRequestReader.Read(net);
        string line = method + " " + path;
        lock (_requests) _requests.Add(line);
        LogTo?.WriteLine(line + " (" + body.Length + " bytes)");
        string? stall = Stall;
        if (stall != null && line.StartsWith(stall, StringComparison.Ordinal))
        {
            Stopped.Wait();
            return;
        }
        var (status, answer) = Route(method, path, body);
        string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Length: {answer.Length}\r\n" +
                      "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        net.Write(Encoding.ASCII.GetBytes(head));
        net.Write(answer);
        s.Shutdown(SocketShutdown.Send);
    }

    private (int Status, byte[] Body) Route(string method, string path, byte[] body)
    {
        static (int, byte[]) NotFound() => (404, Encoding.ASCII.GetBytes("not found"));
        if (method == "POST" && path == "/voice") return (200, Encoding.ASCII.GetBytes(Keep(body)));
        if (method != "GET") return NotFound();
        if (path.StartsWith("/voice/", StringComparison.Ordinal))
            return Voice(path[7..]) is { } v ? (200, v) : NotFound();
        if (path.StartsWith("/text/", StringComparison.Ordinal))
            return Voice(path[6..]) != null ? (200, Encoding.UTF8.GetBytes(SpeechText)) : NotFound();
        if (path.StartsWith("/files/", StringComparison.Ordinal))
        {
            string name = Uri.UnescapeDataString(path[7..]);
            lock (Files)
                if (Files.TryGetValue(name, out var f)) return (200, f);
            // Only plain names: the folder is the root and nothing above it is served.
            if (FilesFolder != null && name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name != ".." && name != ".")
            {
                string p = Path.Combine(FilesFolder, name);
                if (File.Exists(p)) return (200, File.ReadAllBytes(p));
            }
        }
        return NotFound();
    }
}
