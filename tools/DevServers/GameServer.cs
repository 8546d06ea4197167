using System.Net;
using System.Net.Sockets;

namespace DevServers;

/// <summary>
/// A game server for tests and demos: listens on 127.0.0.1 (port 0 picks a free one), speaks the frame
/// protocol with its own codec and plays a <see cref="GameServerMode"/> for every connection. Dispose stops it.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const int HeartbeatCmd = 266;
    public const int GreetCmd = 1000;

    /// <summary>A message with this command makes the server go silent on that connection (for time-out demos).</summary>
    public const int SilenceCmd = 9999;

    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    private readonly object _lock = new();
    private readonly List<GameServerConnection> _connections = new();
    private volatile bool _stopped;

    public int Port { get; }
    public volatile GameServerMode Mode;
    public int Modulus { get; init; } = GameFrameCodec.DefaultModulus;
    public int MaxFrameLength { get; init; } = 16 * 1024 * 1024;

    /// <summary>The sample game's sessions, played in <see cref="GameServerMode.Game"/>.</summary>
    public GameWorld World { get; set; } = new();

    /// <summary>Frames of one burst reply.</summary>
    public int BurstCount { get; set; } = 250;

    /// <summary>Command of the flood's frames, and of the frame that ends it.</summary>
    public const int FloodCmd = 1001, FloodEndCmd = 1002;

    /// <summary>How long the flood mode sends.</summary>
    public double FloodSeconds { get; set; } = 12;

    /// <summary>Frames the flood has written so far (all of them once <see cref="FloodCmd"/> ends).</summary>
    public int FloodSent => Volatile.Read(ref _floodSent);
    private int _floodSent;

    /// <summary>Keep every received frame for tests; off for long runs.</summary>
    public bool Record { get; set; } = true;

    /// <summary>Where frame lines go (command, stamp, length only); null keeps quiet.</summary>
    public TextWriter? LogTo { get; set; }

    /// <summary>Called for every received frame after the mode's answer (tests script their own replies here).</summary>
    public Action<GameServerConnection, GameFrame>? OnFrameHook { get; set; }

    private GameServer(GameServerMode mode, int port)
    {
        Mode = mode;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "game server accept" };
    }

    public static GameServer Start(GameServerMode mode = GameServerMode.Echo, int port = 0, int modulus = GameFrameCodec.DefaultModulus)
    {
        var server = new GameServer(mode, port) { Modulus = modulus };
        server._acceptThread.Start();
        return server;
    }

    public IReadOnlyList<GameServerConnection> Connections
    {
        get { lock (_lock) return _connections.ToArray(); }
    }

    /// <summary>Waits for the n-th accepted connection (1-based); null after the time-out.</summary>
    public GameServerConnection? WaitForConnection(TimeSpan timeout, int n = 1)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_connections.Count < n)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(_lock, left);
            }
            return _connections[n - 1];
        }
    }

    public void Dispose()
    {
        _stopped = true;
        try { _listener.Stop(); } catch (Exception) { }
        foreach (var c in Connections) c.Dispose();
        _acceptThread.Join(2000);
    }

    internal void Log(string line) => LogTo?.WriteLine(line);

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (Exception) when (_stopped)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            var conn = new GameServerConnection(this, socket);
            lock (_lock)
            {
                _connections.Add(conn);
                Monitor.PulseAll(_lock);
            }
            Log("accepted " + socket.RemoteEndPoint);
            conn.Start();
        }
    }

    /// <summary>Reader thread of the connection, before its first read.</summary>
    internal void OnAccepted(GameServerConnection c)
    {
        switch (Mode)
        {
            case GameServerMode.Greet:
            case GameServerMode.IgnoreHeartbeat:
                c.SendFrame(GreetCmd, 1, GameFrameCodec.MsgPackMap(("hello", 1)));
                break;
            case GameServerMode.StaleStamps:
                c.SendRaw(StaleStampRun(Modulus));
                break;
            case GameServerMode.Flood:
                new Thread(() => Flood(c)) { IsBackground = true, Name = "game server flood" }.Start();
                break;
        }
    }

    // The writes block when the client's window is full, so the flood runs exactly as fast as the client reads.
    private void Flood(GameServerConnection c)
    {
        const int batch = 4096;
        // A fixed window keeps what is in flight small, so that the client drains the rest soon after the end.
        c.SendBufferSize = 64 * 1024;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = new List<byte>(batch * 18);
        int seq = 0;
        while (!c.IsClosed && !_stopped && clock.Elapsed.TotalSeconds < FloodSeconds)
        {
            frames.Clear();
            for (int i = 0; i < batch; i++, seq++)
                frames.AddRange(GameFrameCodec.Build(FloodCmd, seq + 1, UInt32Body(seq), false, Modulus));
            c.SendRaw(frames.ToArray());
            Volatile.Write(ref _floodSent, seq);
        }
        c.SendFrame(FloodEndCmd, 1, UInt32Body(seq));
    }

    private static byte[] UInt32Body(int value)
    {
        var body = new byte[5];
        body[0] = 0xCE;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(1), value);
        return body;
    }

    /// <summary>
    /// Frames with stamps a client must filter: for cmd 1001 the stamps 5, 5, 3, 0, then 1002/1, then 1001 with
    /// 6, -3, 7. A client delivers 5, 5, 0, (1002:1), 6, 7; each payload is its position (0..7) as a fixint.
    /// </summary>
    public static byte[] StaleStampRun(int modulus = GameFrameCodec.DefaultModulus)
    {
        (int Cmd, int Stamp)[] run = [(1001, 5), (1001, 5), (1001, 3), (1001, 0), (1002, 1), (1001, 6), (1001, -3), (1001, 7)];
        var all = new List<byte>();
        for (int i = 0; i < run.Length; i++)
            all.AddRange(GameFrameCodec.Build(run[i].Cmd, run[i].Stamp, new[] { (byte)i }, false, modulus));
        return all.ToArray();
    }

    internal void OnFrame(GameServerConnection c, GameFrame f)
    {
        GameServerMode mode = Mode;
        bool heartbeat = f.Cmd == HeartbeatCmd;
        if (f.Cmd == SilenceCmd) c.Silenced = true;
        if (c.Silenced) mode = GameServerMode.Silent;
        switch (mode)
        {
            case GameServerMode.Silent:
                break;
            case GameServerMode.IgnoreHeartbeat:
                if (!heartbeat) c.Reply(f.Cmd, c.NextStamp(f.Cmd), f.Body);
                break;
            case GameServerMode.Compressed:
                if (heartbeat) c.Reply(HeartbeatCmd, 0, f.Body);
                else c.Reply(f.Cmd, c.NextStamp(f.Cmd), f.Body, compress: true);
                break;
            case GameServerMode.Damaged:
                if (heartbeat)
                {
                    c.Reply(HeartbeatCmd, 0, f.Body);
                    break;
                }
                // Flag set on bytes that are no zlib stream, then the good answer.
                c.ReplyRaw(GameFrameCodec.BuildRaw(f.Cmd, c.NextStamp(f.Cmd), [1, 2, 3], 1, Modulus));
                c.Reply(f.Cmd, c.NextStamp(f.Cmd), f.Body);
                break;
            case GameServerMode.Split:
            {
                byte[] frame = GameFrameCodec.Build(f.Cmd, heartbeat ? 0 : c.NextStamp(f.Cmd), f.Body, false, Modulus);
                c.SendInPieces(frame, [GameFrameCodec.HeadSize], 50);
                break;
            }
            case GameServerMode.Burst:
                if (heartbeat)
                {
                    c.Reply(HeartbeatCmd, 0, f.Body);
                    break;
                }
                for (int i = 0; i < BurstCount; i++) c.Reply(f.Cmd, c.NextStamp(f.Cmd), f.Body);
                c.FlushOut();
                break;
            case GameServerMode.Game:
                if (heartbeat)
                {
                    c.Reply(HeartbeatCmd, 0, f.Body);
                    break;
                }
                var (cmd, answer) = World.Handle(f.Cmd, GameFrameCodec.Inflated(f.Body, f.Flag, GameWorld.MaxBodyBytes), ref c.Player);
                c.Reply(cmd, c.NextStamp(cmd), System.Text.Encoding.UTF8.GetBytes(answer));
                break;
            case GameServerMode.CloseGraceful:
            case GameServerMode.CloseAbort:
                if (heartbeat) break;
                c.Reply(f.Cmd, c.NextStamp(f.Cmd), f.Body);
                c.FlushOut();
                Thread.Sleep(50);
                if (mode == GameServerMode.CloseGraceful) c.CloseGraceful();
                else c.CloseAbort();
                break;
            default: // Echo, Greet, StaleStamps
                c.Reply(f.Cmd, heartbeat ? 0 : c.NextStamp(f.Cmd), f.Body);
                break;
        }
        OnFrameHook?.Invoke(c, f);
    }
}
