using System.Diagnostics;
using System.Net.Sockets;

namespace DevServers;

/// <summary>
/// One accepted client of the game server: a reader thread that parses and records every frame and lets the
/// server's mode answer, plus operations for tests to send frames or raw bytes and to close in either way.
/// </summary>
public sealed class GameServerConnection : IDisposable
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly Thread _reader;
    private readonly object _writeLock = new();
    private readonly object _framesLock = new();
    private readonly List<GameFrame> _frames = new();
    private readonly Dictionary<int, int> _stampPerCmd = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly MemoryStream _pendingOut = new();
    private readonly byte[] _in = new byte[65536];
    private int _inPos, _inEnd;
    private volatile bool _closed;
    private int _framesSeen;

    /// <summary>Set by a message of <see cref="GameServer.SilenceCmd"/>: from then on nothing is answered.</summary>
    public volatile bool Silenced;

    /// <summary>The player logged in on this connection in the game mode; 0 before the login.</summary>
    public long Player;

    /// <summary>While set the reader takes nothing off the socket (a server that stops reading).</summary>
    public volatile bool PauseReading;

    /// <summary>Why the reader stopped: "" while it runs, else "closed by client" or the error's message.</summary>
    public string EndReason { get; private set; } = "";

    public bool IsClosed => _closed;

    /// <summary>Frames received so far, heartbeats included.</summary>
    public int FramesSeen => Volatile.Read(ref _framesSeen);

    internal GameServerConnection(GameServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        _socket.NoDelay = true;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "game server connection" };
    }

    internal void Start() => _reader.Start();

    /// <summary>Bytes the kernel may hold for this client beyond what it has read (fixing it stops autotuning).</summary>
    public int SendBufferSize
    {
        get => _socket.SendBufferSize;
        set => _socket.SendBufferSize = value;
    }

    /// <summary>A copy of the recorded frames (recording can be switched off on the server for long runs).</summary>
    public IReadOnlyList<GameFrame> Frames
    {
        get { lock (_framesLock) return _frames.ToArray(); }
    }

    /// <summary>Waits for a recorded frame that matches; null after the time-out.</summary>
    public GameFrame? WaitForFrame(Func<GameFrame, bool> match, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_framesLock)
        {
            while (true)
            {
                foreach (var f in _frames)
                    if (match(f)) return f;
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(_framesLock, left);
            }
        }
    }

    /// <summary>Sends one frame now (any thread).</summary>
    public void SendFrame(int cmd, int stamp, ReadOnlySpan<byte> payload, bool compress = false) =>
        SendRaw(GameFrameCodec.Build(cmd, stamp, payload, compress, _server.Modulus));

    /// <summary>Sends bytes as they are, in one write.</summary>
    public void SendRaw(byte[] bytes)
    {
        lock (_writeLock)
        {
            if (_closed) return;
            try
            {
                int sent = 0;
                while (sent < bytes.Length) sent += _socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                End(e.Message);
            }
        }
    }

    /// <summary>Sends bytes in pieces of the given sizes (the rest in one last piece) with a pause between.</summary>
    public void SendInPieces(byte[] bytes, int[] pieces, int pauseMs)
    {
        int pos = 0;
        foreach (int size in pieces)
        {
            if (pos >= bytes.Length) break;
            int n = Math.Min(size, bytes.Length - pos);
            SendRaw(bytes[pos..(pos + n)]);
            pos += n;
            Thread.Sleep(pauseMs);
        }
        if (pos < bytes.Length) SendRaw(bytes[pos..]);
    }

    /// <summary>Half-close then close: the client reads FIN.</summary>
    public void CloseGraceful()
    {
        lock (_writeLock)
        {
            if (_closed) return;
            try { _socket.Shutdown(SocketShutdown.Send); } catch (Exception) { }
            _closed = true;
            try { _socket.Close(); } catch (Exception) { }
            EndReason = "closed by server";
        }
    }

    /// <summary>Close with linger 0: the client gets RST.</summary>
    public void CloseAbort()
    {
        lock (_writeLock)
        {
            if (_closed) return;
            try { _socket.LingerState = new LingerOption(true, 0); } catch (Exception) { }
            _closed = true;
            try { _socket.Close(); } catch (Exception) { }
            EndReason = "reset by server";
        }
    }

    public void Dispose() => CloseGraceful();

    private void End(string reason)
    {
        if (_closed) return;
        _closed = true;
        if (EndReason == "") EndReason = reason;
        try { _socket.Close(); } catch (Exception) { }
    }

    private void ReadLoop()
    {
        try
        {
            _server.OnAccepted(this);
            var head = new byte[GameFrameCodec.HeadSize];
            while (!_closed)
            {
                if (!ReadExactly(head)) return;
                var (length, cmd, stamp, flag) = GameFrameCodec.ReadHead(head);
                if (length < 9 || length > _server.MaxFrameLength)
                {
                    _server.Log($"bad frame length {length}; closing");
                    End("bad frame length " + length);
                    return;
                }
                var body = new byte[length - 9];
                if (!ReadExactly(body)) return;
                byte[] raw = _server.Record ? [.. head, .. body] : Array.Empty<byte>();
                GameFrameCodec.Scramble(cmd, stamp, body, _server.Modulus);
                var frame = new GameFrame(length, cmd, stamp, flag, body, raw, _clock.ElapsedMilliseconds);
                Interlocked.Increment(ref _framesSeen);
                if (_server.Record)
                {
                    lock (_framesLock)
                    {
                        _frames.Add(frame);
                        Monitor.PulseAll(_framesLock);
                    }
                }
                _server.Log($"<- cmd={cmd} stamp={stamp} length={length} flag={flag}");
                _server.OnFrame(this, frame);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            End(e.Message);
        }
        finally
        {
            FlushOut();
        }
    }

    /// <summary>Fills the buffer from the socket, looping over partial reads; false at the end of the stream.</summary>
    private bool ReadExactly(byte[] dest)
    {
        int filled = 0;
        while (filled < dest.Length)
        {
            if (_inPos == _inEnd)
            {
                // Nothing buffered: the replies to what was read so far go out before we wait for more.
                FlushOut();
                while (PauseReading && !_closed) Thread.Sleep(10);
                if (_closed) return false;
                int n = _socket.Receive(_in, 0, _in.Length, SocketFlags.None);
                if (n <= 0)
                {
                    End("closed by client");
                    return false;
                }
                _inPos = 0;
                _inEnd = n;
            }
            int take = Math.Min(dest.Length - filled, _inEnd - _inPos);
            Buffer.BlockCopy(_in, _inPos, dest, filled, take);
            _inPos += take;
            filled += take;
        }
        return true;
    }

    /// <summary>Queues a reply frame; replies go out together when the reader has nothing more buffered.</summary>
    internal void Reply(int cmd, int stamp, ReadOnlySpan<byte> payload, bool compress = false)
    {
        byte[] frame = GameFrameCodec.Build(cmd, stamp, payload, compress, _server.Modulus);
        lock (_pendingOut) _pendingOut.Write(frame);
        if (_pendingOut.Length >= 60000) FlushOut();
    }

    internal void ReplyRaw(byte[] bytes)
    {
        lock (_pendingOut) _pendingOut.Write(bytes);
    }

    internal void FlushOut()
    {
        byte[] bytes;
        lock (_pendingOut)
        {
            if (_pendingOut.Length == 0) return;
            bytes = _pendingOut.ToArray();
            _pendingOut.SetLength(0);
        }
        SendRaw(bytes);
    }

    /// <summary>The next server stamp of a command: 1, 2, 3 ... per command.</summary>
    internal int NextStamp(int cmd)
    {
        _stampPerCmd.TryGetValue(cmd, out int s);
        _stampPerCmd[cmd] = ++s;
        return s;
    }
}
