using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Bindings;
using Core.Manager;
using Core.Net;
using DevServers;
using Runtime;
using Scripting;

namespace Framework.Tests.net;

/// <summary>
/// The scripts' length-prefixed socket against real peers on 127.0.0.1 (the dev echo server, or a raw listener
/// where a test needs to control every byte), seen through the event bus by Lua listeners.
/// </summary>
public sealed class SocketManagerTests : IDisposable
{
    private readonly ScriptState _lua = new();
    private readonly World _world = World.StartFresh(new FixedStepClock(0.02));
    private readonly List<string> _log = new();
    private readonly EngineLog.MessageHandler _hook;
    private SocketEchoServer? _echo;

    public SocketManagerTests()
    {
        EngineLog.BindMainThread();
        EngineLog.Sink = null;
        _hook = (t, _, _) => { lock (_log) _log.Add(t); };
        EngineLog.MessageReceived += _hook;
        EventManager.instance.ResetForTests();
        SocketSettings.Reload();
        _lua.OpenLibs();
        _lua.Binder.Bind(new EventManagerBinding());
        _lua.Binder.Bind(new SocketManagerBinding());
        _lua.Binder.Bind(new ByteBufferBinding());
        // Every event lands in `events` as one text: "connect", "data:<payload>", "close", "error:<reason>".
        _lua.DoString("""
            EM, SM = Core.Manager.EventManager, Core.Manager.SocketManager
            sock = SM.instance
            events = {}
            local function rec(t) events[#events + 1] = t end
            EM.AddListener(sock, SM.SOCKET_CONNECT, "t", function() rec("connect") end)
            EM.AddListener(sock, SM.SOCKET_DATA, "t", function(b) rec("data:" .. b:ToBytes()) end)
            EM.AddListener(sock, SM.SOCKET_CLOSE, "t", function() rec("close") end)
            EM.AddListener(sock, SM.SOCKET_ERROR, "t", function(why) rec("error:" .. tostring(why)) end)
            function send(text)
                local b = Core.Net.ByteBuffer()
                for i = 1, #text do b:WriteByte(string.byte(text, i)) end
                sock:SendMessage(b)
            end
            sock:Init()
            """);
        _world.Step();
    }

    public void Dispose()
    {
        SocketManager.instance.Close();
        EventManager.instance.Update();
        EventManager.instance.ResetForTests();
        SocketSettings.Reload();
        EngineLog.MessageReceived -= _hook;
        EngineLog.Sink = Console.Error;
        _lua.Dispose();
        _echo?.Dispose();
    }

    private List<string> Events
    {
        get
        {
            var t = (ScriptTable)_lua.GetValue("events")!;
            var list = new List<string>();
            for (int i = 1; i <= t.Length; i++) list.Add(t[i] as string ?? (t[i] is byte[] b ? System.Text.Encoding.Latin1.GetString(b) : "?"));
            return list;
        }
    }

    private void Pump()
    {
        EventManager.instance.Update();
        EngineLog.DeliverQueued();
    }

    private void PumpUntil(Func<List<string>, bool> done, string what, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Pump();
            var e = Events;
            if (done(e)) return;
            if (DateTime.UtcNow > end) throw new TimeoutException($"waited in vain for {what}; events: {string.Join(" | ", e)}");
            Thread.Sleep(2);
        }
    }

    private void ConnectToEcho()
    {
        _echo = SocketEchoServer.Start();
        _lua.DoString($"sock:Connect('127.0.0.1', {_echo.Port})");
        PumpUntil(e => e.Contains("connect"), "connect");
    }

    private void Send(string text) => _lua.DoString($"send([[{text}]])");

    private bool Logged(string part)
    {
        EngineLog.DeliverQueued();
        lock (_log) return _log.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_are_cut_from_the_stream_whatever_the_writes()
    {
        ConnectToEcho();
        Send("hello");
        Send(SocketEchoServer.Words.Pair);
        Send(SocketEchoServer.Words.Split);
        PumpUntil(e => e.Contains("data:split-reply"), "the split reply");
        Thread.Sleep(50);
        Pump();
        Assert.Equal(new[] { "connect", "data:hello", "data:one", "data:two", "data:split-reply" }, Events);
        // What went out is the frame of the buffer's bytes: 4 length bytes, then exactly the payload.
        Assert.Equal("hello"u8.ToArray(), _echo!.Received[0]);
    }

    [Fact]
    public void An_empty_payload_at_the_end_waits_for_more_bytes()
    {
        ConnectToEcho();
        Send(SocketEchoServer.Words.Empty);
        Thread.Sleep(150);
        Pump();
        Assert.Equal(new[] { "connect" }, Events);
        Send("after");
        PumpUntil(e => e.Contains("data:after"), "the frame after the empty one");
        Assert.Equal(new[] { "connect", "data:", "data:after" }, Events);
    }

    [Theory]
    [InlineData(SocketEchoServer.Words.Negative, "bad length -1")]
    [InlineData(SocketEchoServer.Words.Oversize, "bad length 2147483647")]
    public void A_bad_length_closes_with_a_reason_and_the_socket_can_connect_again(string word, string reason)
    {
        ConnectToEcho();
        _lua.DoString("sock.isLogin = true");
        Send(word);
        PumpUntil(e => e.Any(x => x.StartsWith("error:")), "the error");
        Assert.Equal(new[] { "connect", "close", "error:" + reason }, Events);
        Assert.Null(SocketManager.instance.client);
        Assert.False(SocketManager.instance.isLogin);

        _lua.DoString("sock:Reconnect()");
        PumpUntil(e => e.Count(x => x == "connect") == 2, "the second connect");
        Send("again");
        PumpUntil(e => e.Contains("data:again"), "an echo on the new connection");
    }

    [Fact]
    public void A_refused_connect_reports_an_error_and_never_a_connect()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        _lua.DoString($"sock:Connect('127.0.0.1', {port})");
        PumpUntil(e => e.Any(x => x.StartsWith("error:")), "the error");
        var ev = Events;
        Assert.DoesNotContain("connect", ev);
        Assert.Equal("close", ev[0]);
        Assert.True(ev[1].Length > "error:".Length, "the error names the reason");
        Assert.Null(SocketManager.instance.client);
    }

    [Fact]
    public void The_servers_close_ends_in_close_then_error_and_a_send_without_connection_is_dropped()
    {
        ConnectToEcho();
        Send(SocketEchoServer.Words.Close);
        PumpUntil(e => e.Any(x => x.StartsWith("error:")), "the error");
        Assert.Equal(new[] { "connect", "close", "error:bytesRead < 1" }, Events);
        Assert.True(Logged("Error: Connection was closed by the server -> bytesRead < 1"));
        Send("lost");
        Assert.True(Logged("client.connected----->>false"));
    }

    [Fact]
    public void Connecting_again_closes_the_earlier_connection()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        try
        {
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            _lua.DoString($"sock:Connect('127.0.0.1', {port})");
            using var first = l.AcceptSocket();
            PumpUntil(e => e.Contains("connect"), "the first connect");
            _lua.DoString($"sock:Connect('127.0.0.1', {port})");
            using var second = l.AcceptSocket();
            PumpUntil(e => e.Count(x => x == "connect") == 2, "the second connect");
            first.ReceiveTimeout = 5000;
            Assert.Equal(0, first.Receive(new byte[16])); // the earlier socket was closed, not leaked
            // Bytes of the new connection still arrive: nothing of the old one is mixed in.
            second.Send(SocketEchoServer.Frame("new"));
            PumpUntil(e => e.Contains("data:new"), "data of the new connection");
            Assert.Equal(new[] { "connect", "close", "connect", "data:new" }, Events);
        }
        finally
        {
            l.Stop();
        }
    }

    [Fact]
    public void Past_the_queue_bound_the_reader_stops_reading_and_nothing_is_dropped()
    {
        SocketSettings.MaxQueuedMessages = 5;
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        try
        {
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            _lua.DoString($"sock:Connect('127.0.0.1', {port})");
            using var peer = l.AcceptSocket();
            PumpUntil(e => e.Contains("connect"), "connect");
            const int frames = 300;
            var all = new MemoryStream();
            for (int i = 0; i < frames; i++)
            {
                var p = new byte[1000];
                BinaryPrimitives.WriteInt32LittleEndian(p, i);
                all.Write(SocketEchoServer.Frame(p));
            }
            // The peer writes on its own thread: it stalls once both TCP buffers are full.
            var writer = new Thread(() => peer.Send(all.ToArray())) { IsBackground = true };
            writer.Start();
            NetLoop.WaitUntil(() => SocketManager.instance.ReadingPaused, "the reader to pause");
            Thread.Sleep(100);
            int queued = SocketManager.instance.QueuedMessages;
            Assert.InRange(queued, 5, 5 + SocketManager.MAX_READ / 1004 + 1);
            Assert.True(SocketManager.instance.ReadingPaused);

            PumpUntil(e => e.Count(x => x.StartsWith("data:")) == frames, "every frame", seconds: 20);
            Assert.True(writer.Join(5000));
            var order = _lua.Execute("""
                local n, ok = 0, true
                for i, e in ipairs(events) do
                    if e:sub(1, 5) == "data:" then
                        local b = Core.Net.ByteBuffer(e:sub(6))
                        if b:ReadInt() ~= n then ok = false end
                        n = n + 1
                    end
                end
                return ok, n
                """)!;
            Assert.Equal(true, order[0]);
        }
        finally
        {
            l.Stop();
        }
    }
}
