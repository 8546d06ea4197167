using Common.Net;
using Common.Utils;
using DevServers;
using Runtime;

namespace Framework.Tests.net;

/// <summary>
/// Plays the main thread for connection tests: pumps the tick scheduler frame by frame and records every call
/// of the registry's script callback with the frame it came in. Starts and ends with an empty registry.
/// </summary>
public sealed class NetLoop : IDisposable
{
    public sealed record Call(int Frame, int Id, object Status, int Cmd, object? Body)
    {
        public bool IsData => Status is int;
        public byte[]? Bytes => Body as byte[];
    }

    private readonly List<Call> _calls = new();
    public readonly List<(string Text, LogKind Kind)> Log = new();
    private readonly EngineLog.MessageHandler _hook;
    public int Frame { get; private set; }

    /// <summary>Thrown inside the callback for matching calls (a failing script).</summary>
    public Func<Call, bool>? ThrowOn;

    public NetLoop()
    {
        EngineLog.BindMainThread();
        _hook = (t, _, k) => { lock (Log) Log.Add((t, k)); };
        EngineLog.MessageReceived += _hook;
        TcpGameClientForLua.Clear();
        TickManager.GetIns().RemoveAll();
        TcpGameClientForLua.MAIN_TCP_ID = 1;
        TcpGameClientForLua.AddListener(OnMessage);
    }

    public IReadOnlyList<Call> Calls => _calls;
    public IEnumerable<Call> Data => _calls.Where(c => c.IsData);
    public IEnumerable<string> Statuses => _calls.Where(c => !c.IsData).Select(c => (string)c.Status);

    private void OnMessage(int id, object status, int cmd, object? body)
    {
        var call = new Call(Frame, id, status, cmd, body);
        _calls.Add(call);
        if (ThrowOn?.Invoke(call) == true) throw new InvalidOperationException("script failed on purpose");
    }

    /// <summary>Makes connection 1 with shortened limits where a test asks for them.</summary>
    public TcpGameClientX Create(int id = 1, int replyTimeoutMs = TcpClientBase.HEARTBEAT_DELAY)
    {
        TcpGameClientForLua.CreateTcp(id);
        var tcp = (TcpGameClientX)TcpGameClientForLua.GetTcp(id)!;
        tcp.replyTimeoutMs = replyTimeoutMs;
        return tcp;
    }

    public void Pump(float dt = 0.016f)
    {
        Frame++;
        TickManager.GetIns().Update(dt);
        EngineLog.DeliverQueued();
    }

    /// <summary>Pumps frames until the condition holds; fails the test after a generous bound.</summary>
    public void PumpUntil(Func<bool> condition, string what, double seconds = 10, float dt = 0.016f)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("waited in vain for " + what);
            Pump(dt);
            Thread.Sleep(2);
        }
    }

    /// <summary>Polls without pumping (events stay queued) until the condition holds.</summary>
    public static void WaitUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(2);
        }
    }

    public void WaitStatus(string status, double seconds = 10) =>
        PumpUntil(() => Statuses.Contains(status), status, seconds);

    /// <summary>Connects connection 1 to the server and waits for "event_connection_succeed".</summary>
    public GameServerConnection ConnectTo(GameServer server, int id = 1, int nth = 1)
    {
        TcpGameClientForLua.Connect(id, "127.0.0.1", server.Port);
        PumpUntil(() => _calls.Count(c => c.Id == id && Equals(c.Status, "event_connection_succeed")) >= nth, "connect");
        return server.WaitForConnection(TimeSpan.FromSeconds(10), nth) ?? throw new TimeoutException("server saw no connection");
    }

    public bool Logged(LogKind kind, string part)
    {
        EngineLog.DeliverQueued();
        lock (Log) return Log.Any(l => l.Kind == kind && l.Text.Contains(part));
    }

    public void Dispose()
    {
        TcpGameClientForLua.Clear();
        TcpGameClientForLua.RemoveListener();
        TickManager.GetIns().RemoveAll();
        EngineLog.MessageReceived -= _hook;
    }
}
