/*
 * Runs a client connection against an in-process game server over loopback and checks what reaches
 * the script callback, in which order and in which frame. A test usually starts a server in one
 * mode, creates client 1 with a reply limit, connects, sends through TcpGameClientForLua and then
 * pumps frames until the expected calls have been recorded. Network work goes on between frames,
 * but callbacks arrive only while NetLoop pumps, so a test chooses between pumping and merely
 * waiting. The client registry and the tick manager are static, so state would leak from test to
 * test if NetLoop did not clear them when it is built and disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Common.Events;
using Common.Net;
using Common.Utils;
using Core;
using DevServers;
using Runtime;

namespace Framework.Tests.net;

/// <summary>The connection against the dev game server on 127.0.0.1, driven frame by frame like the engine does.</summary>
public sealed class GameConnectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with an empty
    /// call record and a cleared registry.
    /// </summary>
    private readonly NetLoop _loop = new();
    private GameServer? _server;

    public void Dispose()
    {
        // The loop goes first: it clears the client registry while the server still runs. The
        // server is null in tests that never start one.
        _loop.Dispose();
        _server?.Dispose();
    }

    /// <summary>
    /// Keeps the server in the field so that Dispose can stop it. Call it once per test, because a
    /// second call would overwrite the first server and leave it running.
    /// </summary>
    private GameServer Server(GameServerMode mode) => _server = GameServer.Start(mode);

    /// <summary>
    /// Plain MessagePack: 0x81 is a map with one entry, 0xA2 a two-byte string, 0x69 0x64 the
    /// letters "id", and 0x07 the number 7.
    /// </summary>
    private static readonly byte[] IdSeven = { 0x81, 0xA2, 0x69, 0x64, 0x07 }; // {"id":7}

    [Fact]
    public void EchoRoundTripThroughTheScriptCallback()
    {
        var server = Server(GameServerMode.Echo);
        _loop.Create();
        var conn = _loop.ConnectTo(server);
        // The expected record borrows the frame number from the actual one, so everything except
        // the frame is compared. Status calls carry cmd 0 and an empty string as body.
        Assert.Equal(new NetLoop.Call(_loop.Calls[0].Frame, 1, "event_connection_succeed", 0, ""), _loop.Calls[0]);
        Assert.True(TcpGameClientForLua.IsConnected(1));

        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        TcpGameClientForLua.SendMessage(1, 1001, null);
        _loop.PumpUntil(() => _loop.Data.Count() == 2, "two echoes");

        var first = _loop.Data.First();
        Assert.Equal((1, (object)0, 1001), (first.Id, first.Status, first.Cmd));
        Assert.Equal(IdSeven, first.Bytes);
        // The second message was sent with a null body and comes back as 0x80, the empty
        // MessagePack map, so null does not travel as zero bytes.
        Assert.Equal(new byte[] { 0x80 }, _loop.Data.Last().Bytes);
        Assert.True(TcpGameClientForLua.GetNetDelay(1) >= 0);

        // The first message after a connect carries stamp 2, byte for byte.
        var f = conn.WaitForFrame(x => x.Cmd == 1001, TimeSpan.FromSeconds(5))!;
        // Read in big-endian order: length 0x0E, cmd 0x3E9 = 1001, stamp 2, one zero byte, then
        // five body bytes. The length leaves out its own four bytes: 4 + 4 + 1 + 5 = 14. The body
        // bytes differ from IdSeven, so the body is transformed on the wire.
        Assert.Equal(Convert.FromHexString("0000000E000003E90000000200CA48C9A55C"), f.Raw);
        Assert.Equal(new[] { 2, 3 }, conn.Frames.Where(x => x.Cmd == 1001).Select(x => x.Stamp));
        Assert.Equal("", TcpGameClientForLua.GetDisConnectMsg(1));
    }

    [Fact]
    public void ScriptProbeFlow()
    {
        // The flow of probes/game_connection_probe.lua, with a shorter reply limit.
        var server = Server(GameServerMode.Echo);
        _loop.Create(replyTimeoutMs: 1500);
        TcpGameClientForLua.Connect(1, "127.0.0.1", server.Port);
        _loop.WaitStatus("event_connection_succeed");
        byte[] body = { 0x81, 0xA2, 0x69, 0x64, 0x07 };
        TcpGameClientForLua.SendMessage(1, 1001, body);
        _loop.PumpUntil(() => _loop.Data.Any(), "echo");
        var echo = _loop.Data.Single();
        Assert.Equal((1, (object)0, 1001), (echo.Id, echo.Status, echo.Cmd));
        Assert.Equal(body, echo.Bytes);
        TcpGameClientForLua.SendMessage(1, GameServer.SilenceCmd, null);
        // The echo above proves that the link worked, so the disconnect comes from the unanswered
        // command and takes about the 1500 ms limit, not the default one.
        _loop.WaitStatus("event_disconnect");
        Assert.Equal("timeOut", TcpGameClientForLua.GetDisConnectMsg(1));
        Assert.Equal(new[] { "event_connection_succeed", "event_disconnect" }, _loop.Statuses);
    }

    [Fact]
    public void SilentServerEndsInTimeOut()
    {
        var server = Server(GameServerMode.Silent);
        _loop.Create(replyTimeoutMs: 400);
        _loop.ConnectTo(server);
        _loop.WaitStatus("event_disconnect");
        Assert.Equal("timeOut", TcpGameClientForLua.GetDisConnectMsg(1));
        Assert.False(TcpGameClientForLua.IsConnected(1));
        Assert.Equal(new[] { "event_connection_succeed", "event_disconnect" }, _loop.Statuses);
        // The disconnect must be the last call, with the same cmd 0 and empty body as other status
        // calls. The reason is not passed along and has to be fetched with GetDisConnectMsg.
        var last = _loop.Calls[^1];
        Assert.Equal((1, 0, (object?)""), (last.Id, last.Cmd, last.Body));
    }

    [Fact]
    public void ReplyTimeOutIsNotCheckedWhenSwitchedOff()
    {
        var server = Server(GameServerMode.Silent);
        var tcp = _loop.Create(replyTimeoutMs: 100);
        tcp.dotCutNet = true;
        _loop.ConnectTo(server);
        var sw = Stopwatch.StartNew();
        // 600 ms is six times the reply limit, so a check that was still active would have ended
        // the connection by now.
        _loop.PumpUntil(() => sw.ElapsedMilliseconds > 600, "time to pass");
        Assert.True(TcpGameClientForLua.IsConnected(1));
        tcp.dotCutNet = false;
        _loop.WaitStatus("event_disconnect");
        Assert.Equal("timeOut", TcpGameClientForLua.GetDisConnectMsg(1));
    }

    [Fact]
    public void ServerThatIgnoresHeartbeatsTimesOutAfterTheHeartbeat()
    {
        var server = Server(GameServerMode.IgnoreHeartbeat);
        var tcp = _loop.Create(replyTimeoutMs: 1000);
        tcp.tickNum = 20; // a heartbeat about every half second
        var conn = _loop.ConnectTo(server);
        // The greeting arrives without a request, which shows that the server does talk. The later
        // time-out is therefore due to the unanswered heartbeat and not to a dead link.
        _loop.PumpUntil(() => _loop.Data.Any(d => d.Cmd == GameServer.GreetCmd), "greeting");
        Assert.Equal(GameFrameCodec.MsgPackMap(("hello", 1)), _loop.Data.First().Bytes);
        _loop.WaitStatus("event_disconnect");
        Assert.Equal("timeOut", TcpGameClientForLua.GetDisConnectMsg(1));
        var hb = conn.WaitForFrame(x => x.Cmd == 266, TimeSpan.FromSeconds(5))!;
        // Length 0x0A = 4 + 4 + 1 + 1, cmd 0x10A = 266, stamp 0, a zero byte and the empty map
        // 0x80. Unlike the stamped message in the echo test, the body is in plain form here.
        Assert.Equal(Convert.FromHexString("0000000A0000010A000000000080"), hb.Raw);
    }

    [Fact]
    public void AnsweredHeartbeatsKeepAnIdleConnectionUp()
    {
        var server = Server(GameServerMode.Greet);
        var tcp = _loop.Create(replyTimeoutMs: 1500);
        tcp.tickNum = 5;
        var conn = _loop.ConnectTo(server);
        // Several heartbeats, each answered, across more than one reply time-out.
        var sw = Stopwatch.StartNew();
        // Both conditions are needed: four heartbeats show that they repeat, and 2000 ms lies
        // beyond the 1500 ms limit, so only answered heartbeats can have kept the link up.
        _loop.PumpUntil(() => conn.Frames.Count(x => x.Cmd == 266) >= 4 && sw.ElapsedMilliseconds > 2000, "heartbeats");
        Assert.True(TcpGameClientForLua.IsConnected(1));
        Assert.DoesNotContain("event_disconnect", _loop.Statuses);
        // Heartbeats carry stamp 0 and so stay outside the numbering of ordinary messages, which
        // starts at 2.
        Assert.All(conn.Frames.Where(x => x.Cmd == 266), x => Assert.Equal(0, x.Stamp));
    }

    [Fact]
    public void BurstOf250ReachesTheScriptsAs100And100And50()
    {
        var server = Server(GameServerMode.Burst);
        var tcp = _loop.Create();
        _loop.ConnectTo(server);
        TcpGameClientForLua.SendMessage(1, 2001, new byte[] { 0x01 });
        // Waits without pumping, so that all 250 events pile up in the queue. Pumping here would
        // deliver some of them early and spoil the count per frame.
        NetLoop.WaitUntil(() => tcp.PendingEventCount == 250, "250 queued events");
        int before = _loop.Data.Count();
        Assert.Equal(0, before);
        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int n = _loop.Data.Count();
            _loop.Pump();
            perFrame.Add(_loop.Data.Count() - n);
        }
        // One frame delivers at most 100 events and leaves the rest queued: 250 gives 100, 100 and
        // 50, and the fourth frame finds nothing.
        Assert.Equal(new[] { 100, 100, 50, 0 }, perFrame);
        Assert.All(_loop.Data, d => Assert.Equal((2001, (byte)1), (d.Cmd, d.Bytes![0])));
    }

    [Fact]
    public void RefusedConnectFailsWithAnEmptyReason()
    {
        // Binding to port 0 makes the system pick a free port. Once the listener has stopped,
        // nothing listens there and a connect is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _loop.Create();
        TcpGameClientForLua.Connect(1, "127.0.0.1", port);
        _loop.WaitStatus("event_connection_fail");
        Assert.Equal("", TcpGameClientForLua.GetDisConnectMsg(1));
        Assert.False(TcpGameClientForLua.IsConnected(1));
        Assert.Equal(new[] { "event_connection_fail" }, _loop.Statuses);
    }

    [Fact]
    public void ConnectThatCannotBeginFailsInTheNextFrame()
    {
        _loop.Create();
        TcpGameClientForLua.Connect(1, "127.0.0.1", 70000); // no such port
        // Port numbers end at 65535, so the attempt fails at once, yet Connect must not call the
        // script from inside itself. The failure waits for the next pumped frame.
        Assert.Empty(_loop.Calls);
        _loop.Pump();
        Assert.Equal(new[] { "event_connection_fail" }, _loop.Statuses);
    }

    /// <summary>A listener that never accepts, its queue filled, so that further connects stay pending.</summary>
    private sealed class BlackHole : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> _fillers = new();
        public readonly IPEndPoint EndPoint;

        public BlackHole()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(0);
            EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
            bool pending = false;
            // How many connects the system accepts into the queue of a non-accepting listener
            // varies, so sockets are added until one stays unwritable for 300,000 microseconds.
            // After 16 tries the assertion below fails the test, as its result would mean nothing.
            for (int i = 0; i < 16 && !pending; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                _fillers.Add(s);
                s.Blocking = false;
                // A non-blocking connect normally throws "would block" while it is under way, so
                // the exception is expected and Poll decides the outcome.
                try { s.Connect(EndPoint); } catch (SocketException) { }
                // Writable means connected; still not writable after a while means the connect hangs.
                pending = !s.Poll(300_000, SelectMode.SelectWrite);
            }
            Assert.True(pending, "could not make a connect stay pending on this machine");
        }

        public void Dispose()
        {
            foreach (var s in _fillers) s.Dispose();
            _listener.Dispose();
        }
    }

    [Fact]
    public void ConnectWhilePendingStartsNothingNewAndThePendingAttemptFails()
    {
        using var hole = new BlackHole();
        var tcp = _loop.Create();
        TcpGameClientForLua.Connect(1, "127.0.0.1", hole.EndPoint.Port);
        _loop.Pump(0.1f);
        TcpGameClientForLua.Connect(1, "127.0.0.1", hole.EndPoint.Port);
        // The first attempt's socket was closed, so it completes as failed well before the limit.
        _loop.PumpUntil(() => _loop.Statuses.Any(), "failure", dt: 0.001f);
        Assert.Equal(new[] { "event_connection_fail" }, _loop.Statuses);
        // Ten seconds of frame time would run a second attempt past its limit. Still seeing one
        // status proves that the second Connect started nothing.
        for (int i = 0; i < 10; i++) _loop.Pump(1.0f);
        Assert.Single(_loop.Statuses);
        Assert.False(tcp.isConnected);
    }

    [Fact]
    public void PendingConnectFailsAfterTheLimitOfFrameTime()
    {
        using var hole = new BlackHole();
        var ep = hole.EndPoint;
        {
            _loop.Create();
            TcpGameClientForLua.Connect(1, "127.0.0.1", ep.Port);
            for (int frame = 1; frame <= 5; frame++)
            {
                _loop.Pump(1.0f);
                Assert.Empty(_loop.Statuses); // 5000 ms of frame time is not more than the limit
            }
            // The sixth second brings the total to 6000 ms, past the limit. Frame time alone
            // decides, so the test does not have to wait for real seconds.
            _loop.Pump(1.0f);
            Assert.Equal(new[] { "event_connection_fail" }, _loop.Statuses);
            Assert.Equal("", TcpGameClientForLua.GetDisConnectMsg(1));
            // The attempt's late completion must not report a second failure.
            for (int i = 0; i < 5; i++) _loop.Pump(1.0f);
            Assert.Single(_loop.Statuses);
        }
    }

    [Fact]
    public void StaleStampsAreDroppedAndTheRestDelivered()
    {
        var server = Server(GameServerMode.StaleStamps);
        _loop.Create();
        _loop.ConnectTo(server);
        _loop.PumpUntil(() => _loop.Data.Count() >= 6, "six messages");
        // One more frame gives a message that should have been dropped the chance to show up and
        // break the exact list below, which skips body bytes 2 and 6.
        _loop.Pump();
        Assert.Equal(new[] { (1001, 0), (1001, 1), (1001, 3), (1002, 4), (1001, 5), (1001, 7) },
            _loop.Data.Select(d => (d.Cmd, (int)d.Bytes![0])));
    }

    [Theory]
    [InlineData(GameServerMode.Compressed)]
    [InlineData(GameServerMode.Split)]
    public void CompressedAndSplitRepliesArriveWhole(GameServerMode mode)
    {
        var server = Server(mode);
        _loop.Create();
        _loop.ConnectTo(server);
        byte[] body = GameFrameCodec.MsgPackMap(("hp", 100), ("name", "Ann"));
        TcpGameClientForLua.SendMessage(1, 1002, body);
        _loop.PumpUntil(() => _loop.Data.Any(), "reply");
        // Extra frames let a duplicate or a leftover fragment surface before the single reply is
        // asserted.
        for (int i = 0; i < 10; i++) _loop.Pump();
        Assert.Single(_loop.Data);
        Assert.Equal(body, _loop.Data.Single().Bytes);
    }

    [Fact]
    public void DamagedBodyIsLoggedDroppedAndTheConnectionStaysUp()
    {
        var server = Server(GameServerMode.Damaged);
        _loop.Create();
        _loop.ConnectTo(server);
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        _loop.PumpUntil(() => _loop.Data.Any(), "good reply");
        Assert.Equal(IdSeven, _loop.Data.Single().Bytes);
        // The error must name the command, so that a dropped message can be traced in the log
        // although the script never hears of it.
        Assert.True(_loop.Logged(LogKind.Error, "cmd=1001"));
        Assert.True(TcpGameClientForLua.IsConnected(1));
        Assert.Equal(new[] { "event_connection_succeed" }, _loop.Statuses);
        // Still in step: a second exchange works too.
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        _loop.PumpUntil(() => _loop.Data.Count() == 2, "second reply");
    }

    [Fact]
    public void GracefulCloseIsNoticedPromptlyAfterTheDataBeforeIt()
    {
        var server = Server(GameServerMode.CloseGraceful);
        _loop.Create(); // default 15 s reply limit: the break must come from the close itself
        _loop.ConnectTo(server);
        var sw = Stopwatch.StartNew();
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        _loop.WaitStatus("event_disconnect");
        Assert.True(sw.ElapsedMilliseconds < 5000);
        Assert.Equal("closed by server", TcpGameClientForLua.GetDisConnectMsg(1));
        int echo = _loop.Calls.ToList().FindIndex(c => c.IsData && c.Cmd == 1001);
        int down = _loop.Calls.ToList().FindIndex(c => Equals(c.Status, "event_disconnect"));
        // FindIndex gives -1 when nothing matches, so this range rejects a missing echo as well as
        // one that came after the disconnect. With the echo at 1 and the disconnect at 2, the
        // allowed range is 0 to 1.
        Assert.InRange(echo, 0, down - 1);
    }

    [Fact]
    public void AbortiveCloseEndsWithTheSocketError()
    {
        var server = Server(GameServerMode.CloseAbort);
        _loop.Create();
        _loop.ConnectTo(server);
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        _loop.WaitStatus("event_disconnect");
        string reason = TcpGameClientForLua.GetDisConnectMsg(1);
        // The text of a socket error depends on the platform, so the test only requires some
        // reason other than the time-out.
        Assert.False(string.IsNullOrEmpty(reason));
        Assert.NotEqual("timeOut", reason);
    }

    [Fact]
    public void BadLengthFromTheServerEndsTheConnectionWithAClearReason()
    {
        var server = Server(GameServerMode.Echo);
        server.OnFrameHook = (c, f) =>
        {
            if (f.Cmd != 1001) return;
            var head = new byte[13];
            // Cmd, stamp and the single byte after them already take 9 bytes, so a length of 5
            // cannot describe a whole frame and the reader has to give up the stream.
            GameFrameCodec.WriteHead(head, 5, 1001, 0, 0);
            c.SendRaw(head);
        };
        _loop.Create();
        _loop.ConnectTo(server);
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        _loop.WaitStatus("event_disconnect");
        Assert.Equal("bad frame length 5", TcpGameClientForLua.GetDisConnectMsg(1));
    }

    [Fact]
    public void ReconnectStartsWithFreshStampsOnBothSides()
    {
        var server = Server(GameServerMode.Echo);
        var tcp = _loop.Create();
        var first = _loop.ConnectTo(server);
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        // Raises the highest stamp received in this session to 50, so that a counter carried over
        // would make the next session's stamp 1 look stale.
        first.SendFrame(1005, 50, new byte[] { 9 });
        _loop.PumpUntil(() => _loop.Data.Count() == 3, "first session");

        // Connect while connected: no "event_disconnect", a new session with new counters (but not the pass count).
        int passes = tcp.passCount;
        // The call record runs on across sessions, so later checks skip what the first one left
        // behind.
        int callsBefore = _loop.Calls.Count;
        var second = _loop.ConnectTo(server, nth: 2);
        Assert.DoesNotContain("event_disconnect", _loop.Statuses);
        Assert.Equal(1, tcp.stampCounter);
        second.SendFrame(1005, 1, new byte[] { 8 }); // below the old session's 50
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        _loop.PumpUntil(() => _loop.Calls.Skip(callsBefore).Count(c => c.IsData) == 2, "second session");
        Assert.Contains(_loop.Calls.Skip(callsBefore), c => c.IsData && c.Bytes![0] == 8);
        var f = second.WaitForFrame(x => x.Cmd == 1001, TimeSpan.FromSeconds(5))!;
        Assert.Equal(2, f.Stamp);
        Assert.True(tcp.passCount > passes);
    }

    [Fact]
    public void ClearStopsTheReplyClockAndAnAttemptStartsItAfresh()
    {
        var server = Server(GameServerMode.Silent);
        var tcp = _loop.Create(replyTimeoutMs: 60_000);
        _loop.ConnectTo(server);
        Assert.True(tcp.replyClockRunning);
        TcpGameClientForLua.Clear(1);
        Assert.False(tcp.replyClockRunning);
        // Clear with an id resets the client but keeps it registered, so the same object can
        // connect again below.
        Assert.True(TcpGameClientForLua.HasTcp(1));
        TcpGameClientForLua.Connect(1, "127.0.0.1", server.Port);
        // The clock runs as soon as Connect returns, before any frame is pumped.
        Assert.True(tcp.replyClockRunning);
    }

    [Fact]
    public void SendWhileDownQueuesNothingAndKeepsTheStamp()
    {
        var tcp = _loop.Create();
        // No Connect has been made, so both send paths must leave the queue empty and the stamp
        // counter at its starting value of 1.
        Assert.Equal(1, tcp.Send(1001, IdSeven));
        Assert.Equal(1, tcp.SendBytes(1001, IdSeven));
        Assert.Equal(0, tcp.PendingSendCount);
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        Assert.Equal(1, tcp.stampCounter);
    }

    [Fact]
    public void TheCallersBodyIsNotChangedAndCanBeSentTwice()
    {
        var server = Server(GameServerMode.Echo);
        _loop.Create();
        var conn = _loop.ConnectTo(server);
        byte[] body = IdSeven.ToArray();
        TcpGameClientForLua.SendMessage(1, 1001, body);
        TcpGameClientForLua.SendMessage(1, 1001, body);
        // Bodies are transformed for the wire, so doing that in the caller's array would spoil it
        // and send the second message transformed twice.
        Assert.Equal(IdSeven, body);
        _loop.PumpUntil(() => _loop.Data.Count() == 2, "two echoes");
        Assert.All(conn.Frames.Where(x => x.Cmd == 1001), x => Assert.Equal(IdSeven, x.Body));
        Assert.All(_loop.Data, d => Assert.Equal(IdSeven, d.Bytes));
    }

    [Fact]
    public void CloseReturnsPromptlyWhileTheThreadIsStuckInAWrite()
    {
        var server = Server(GameServerMode.Silent);
        var tcp = _loop.Create(replyTimeoutMs: 60_000);
        var conn = _loop.ConnectTo(server);
        conn.PauseReading = true;
        var big = new byte[64 * 1024];
        // 300 bodies of 64 KiB make about 19 MB, meant to overfill the socket buffers while the
        // server is not reading.
        for (int i = 0; i < 300; i++) TcpGameClientForLua.SendMessage(1, 1001, big);
        // Wait until the thread has taken messages and then stopped making progress (buffers full).
        NetLoop.WaitUntil(() => tcp.PendingSendCount < 300, "writes started");
        int last = -1;
        NetLoop.WaitUntil(() =>
        {
            int now = tcp.PendingSendCount;
            // Two equal samples at least 100 ms apart mean that the writer is blocked, for example
            // 290, 283, 283. A count of 0 is excluded, since that would mean everything was sent.
            bool stuck = now == last && now > 0;
            last = now;
            Thread.Sleep(100);
            return stuck;
        }, "writes blocked");
        var sw = Stopwatch.StartNew();
        TcpGameClientForLua.Close(1);
        Assert.True(sw.ElapsedMilliseconds < 1500, $"Close took {sw.ElapsedMilliseconds} ms");
        Assert.False(TcpGameClientForLua.IsConnected(1));
        // Close reports nothing.
        for (int i = 0; i < 5; i++) _loop.Pump();
        Assert.Equal(new[] { "event_connection_succeed" }, _loop.Statuses);
    }

    [Fact]
    public void FailingScriptCallbackIsLoggedAndTheOtherEventsStillDelivered()
    {
        var server = Server(GameServerMode.Burst);
        server.BurstCount = 5;
        var tcp = _loop.Create();
        _loop.ConnectTo(server);
        // Empties the pool after connecting, so that the final count covers only the events of
        // this burst.
        ObjectPool.Clear();
        // NetLoop records a call before it asks ThrowOn, so a count of 2 picks the second data
        // message, and the failing call is itself among the five recorded.
        _loop.ThrowOn = c => c.IsData && c.Bytes![0] == 1 && _loop.Data.Count() == 2;
        TcpGameClientForLua.SendMessage(1, 2001, new byte[] { 1 });
        NetLoop.WaitUntil(() => tcp.PendingEventCount == 5, "five queued");
        _loop.Pump();
        Assert.Equal(5, _loop.Data.Count());
        Assert.True(_loop.Logged(LogKind.Error, "script failed on purpose"));
        Assert.True(_loop.Logged(LogKind.Error, "cmd=2001"));
        // All five events return to the pool, including the one whose callback threw, so a failing
        // script does not leak events.
        Assert.Equal(5, ObjectPool.Count(typeof(NetDataEvent)));
    }

    [Fact]
    public void NativeListenersSeeDataBeforeTheScripts()
    {
        var server = Server(GameServerMode.Echo);
        var tcp = _loop.Create();
        _loop.ConnectTo(server);
        var seen = new List<string>();
        tcp.AddDataPacketListener(1001, e => seen.Add(e.type + ":" + _loop.Data.Count()));
        TcpGameClientForLua.SendMessage(1, 1001, IdSeven);
        _loop.PumpUntil(() => _loop.Data.Any(), "echo");
        // The event type is the cmd as four hex digits, 1001 = 03E9. The 0 is the number of data
        // calls the script had seen when the listener ran.
        Assert.Equal(new[] { "03E9:0" }, seen);
    }

    [Fact]
    public void DroppingConnectionsUnregistersTheirTimers()
    {
        var mgr = TickManager.GetIns();
        TcpGameClientForLua.CreateTcp(1);
        TcpGameClientForLua.CreateTcp(2);
        TcpGameClientForLua.CreateTcp(3);
        Assert.Equal(3, mgr.Count);
        TcpGameClientForLua.DisposeTcp(2);
        // A frame is pumped before each later count, so a removal only has to be visible after the
        // next update.
        _loop.Pump();
        Assert.Equal(2, mgr.Count);
        // Without an id, Close drops every remaining connection and its timer, not just the main
        // one.
        TcpGameClientForLua.Close();
        _loop.Pump();
        Assert.Equal(0, mgr.Count);
        TcpGameClientForLua.Init();
        TcpGameClientForLua.Clear();
        _loop.Pump();
        Assert.Equal(0, mgr.Count);
    }
}
