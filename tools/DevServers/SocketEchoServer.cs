using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServers;

/// <summary>
/// A length-prefixed echo server on 127.0.0.1 (port 0 picks a free one): every frame (a 4-byte little-endian
/// payload length, then the payload) is answered with the same frame. A few payloads are words that play a
/// peer's habits instead (see <see cref="Words"/>), so one connection can walk every reader path. Dispose stops it.
/// </summary>
public sealed class SocketEchoServer : IDisposable
{
    /// <summary>The control words and what the server answers to each.</summary>
    public static class Words
    {
        /// <summary>Two frames, "one" and "two", in one write.</summary>
        public const string Pair = "pair";
        /// <summary>The frame "split-reply" written in three pieces with pauses between.</summary>
        public const string Split = "split";
        /// <summary>A length of -1 followed by four bytes, then nothing.</summary>
        public const string Negative = "negative";
        /// <summary>A length of 2^31 - 1, then nothing.</summary>
        public const string Oversize = "oversize";
        /// <summary>An empty payload (4 zero bytes) alone.</summary>
        public const string Empty = "empty";
        /// <summary>Closes the connection (FIN) without answering.</summary>
        public const string Close = "close";
    }

    private readonly TcpListener _listener;
    private readonly Thread _accept;
    private readonly List<Socket> _sockets = new();
    private readonly List<byte[]> _received = new();
    private volatile bool _stopped;

    public int Port { get; }

    /// <summary>Keep every received payload for tests; off for long runs.</summary>
    public bool Record { get; set; } = true;

    /// <summary>Where request lines go (lengths and words only); null keeps quiet.</summary>
    public TextWriter? LogTo { get; set; }

    private SocketEchoServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "socket echo accept" };
    }

    public static SocketEchoServer Start(int port = 0)
    {
        var s = new SocketEchoServer(port);
        s._accept.Start();
        return s;
    }

    public IReadOnlyList<byte[]> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    public int Connections
    {
        get { lock (_sockets) return _sockets.Count; }
    }

    public void Dispose()
    {
        _stopped = true;
        try { _listener.Stop(); } catch (SocketException) { }
        lock (_sockets)
            foreach (var s in _sockets)
                try { s.Close(); } catch (ObjectDisposedException) { }
        _accept.Join(2000);
    }

    /// <summary>A frame: the payload's length as 4 little-endian bytes, then the payload.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var f = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(f, payload.Length);
        payload.CopyTo(f.AsSpan(4));
        return f;
    }

    public static byte[] Frame(string text) => Frame(Encoding.UTF8.GetBytes(text));

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket s;
            try { s = _listener.AcceptSocket(); }
            catch (SocketException) { if (_stopped) return; continue; }
            catch (ObjectDisposedException) { return; }
            s.NoDelay = true;
            lock (_sockets) _sockets.Add(s);
            LogTo?.WriteLine("accepted " + s.RemoteEndPoint);
            new Thread(() => Serve(s)) { IsBackground = true, Name = "socket echo connection" }.Start();
        }
    }

    private void Serve(Socket s)
    {
        var buf = new byte[64 * 1024];
        int have = 0;
        var reply = new MemoryStream();
        try
        {
            while (true)
            {
                if (have == buf.Length) Array.Resize(ref buf, buf.Length * 2);
                int n = s.Receive(buf, have, buf.Length - have, SocketFlags.None);
                if (n <= 0) break;
                have += n;
                int pos = 0;
                reply.SetLength(0);
                while (have - pos >= 4)
                {
                    int len = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(pos));
                    if (len < 0 || len > 16 * 1024 * 1024) { LogTo?.WriteLine("bad length " + len); return; }
                    if (have - pos - 4 < len) break;
                    var payload = buf.AsSpan(pos + 4, len);
                    pos += 4 + len;
                    if (Record) lock (_received) _received.Add(payload.ToArray());
                    if (!Answer(s, payload, reply)) return;
                }
                Buffer.BlockCopy(buf, pos, buf, 0, have - pos);
                have -= pos;
                if (reply.Length > 0) s.Send(reply.GetBuffer(), 0, (int)reply.Length, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        finally
        {
            try { s.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            s.Close();
        }
    }

    /// <summary>Adds the answer of one payload to <paramref name="reply"/> (or writes it at once); false ends the connection.</summary>
    private bool Answer(Socket s, ReadOnlySpan<byte> payload, MemoryStream reply)
    {
        string? word = payload.Length <= 16 ? Encoding.ASCII.GetString(payload) : null;
        if (word != null) LogTo?.WriteLine("payload " + payload.Length + (IsWord(word) ? " " + word : ""));
        switch (word)
        {
            case Words.Pair:
                reply.Write(Frame("one"));
                reply.Write(Frame("two"));
                return true;
            case Words.Split:
                Flush(s, reply);
                var f = Frame("split-reply");
                foreach (var (at, len) in new[] { (0, 2), (2, 5), (7, f.Length - 7) })
                {
                    s.Send(f, at, len, SocketFlags.None);
                    Thread.Sleep(40);
                }
                return true;
            case Words.Negative:
                reply.Write([0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4]);
                return true;
            case Words.Oversize:
                reply.Write([0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3, 4]);
                return true;
            case Words.Empty:
                reply.Write([0, 0, 0, 0]);
                return true;
            case Words.Close:
                Flush(s, reply);
                return false;
            default:
                reply.Write(Frame(payload));
                return true;
        }
    }

    private static bool IsWord(string w) => w is Words.Pair or Words.Split or Words.Negative or Words.Oversize or Words.Empty or Words.Close;

    private static void Flush(Socket s, MemoryStream reply)
    {
        if (reply.Length == 0) return;
        s.Send(reply.GetBuffer(), 0, (int)reply.Length, SocketFlags.None);
        reply.SetLength(0);
    }
}
