using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace DevServers;

/// <summary>
/// A log endpoint on 127.0.0.1 (port 0 picks a free one) for the client's reports and funnel posts: every
/// request is kept with its path and its form fields in their order, and written as one JSON line to
/// <see cref="RecordFile"/> when set. <see cref="Mode"/> makes it answer 200, answer 500, or never answer
/// (the connection stays open until the server stops). Dispose stops it.
/// </summary>
public sealed class LogServer : LoopbackHttpServer
{
    public enum Answer { Ok, Error500, Never }

    public sealed record Request(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)
    {
        public string? Field(string key) => Fields.FirstOrDefault(f => f.Key == key).Value;
    }

    private readonly List<Request> _requests = new();

    public volatile Answer Mode;

    /// <summary>A file each request is appended to as one JSON line ({"path":..,"fields":[[key,value],..]}), or null.</summary>
    public string? RecordFile { get; set; }

    public TextWriter? LogTo { get; set; }

    private LogServer(int port) : base(port, "log server") { }

    public static LogServer Start(int port = 0, Answer mode = Answer.Ok)
    {
        var s = new LogServer(port) { Mode = mode };
        s.StartAccepting();
        return s;
    }

    public IReadOnlyList<Request> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Waits until at least <paramref name="count"/> requests have arrived, or the time is up.</summary>
    public bool WaitFor(int count, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            if (Requests.Count >= count) return true;
            Thread.Sleep(10);
        }
        return Requests.Count >= count;
    }

    protected override void Serve(Socket s)
    {
        using var net = new NetworkStream(s, ownsSocket: false);
        net.ReadTimeout = 10_000;
        var (method, path, body) = HttpRequestReader.Read(net);
        var request = new Request(method, path, ParseForm(Encoding.ASCII.GetString(body)));
        lock (_requests)
        {
            _requests.Add(request);
            if (RecordFile != null) File.AppendAllText(RecordFile, Line(request) + "\n");
        }
        LogTo?.WriteLine(Line(request));
        var mode = Mode;
        if (mode == Answer.Never)
        {
            Stopped.Wait();
            return;
        }
        string head = mode == Answer.Ok
            ? "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"
            : "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\nerror";
        net.Write(Encoding.ASCII.GetBytes(head));
        s.Shutdown(SocketShutdown.Send);
    }

    /// <summary>An application/x-www-form-urlencoded body as its fields, in order.</summary>
    public static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            fields.Add(new(WebUtility.UrlDecode(k), WebUtility.UrlDecode(v)));
        }
        return fields;
    }

    private static string Line(Request r) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["path"] = r.Path,
        ["fields"] = r.Fields.Select(f => new[] { f.Key, f.Value }).ToArray(),
    });
}
