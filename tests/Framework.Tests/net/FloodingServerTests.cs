using System.Buffers.Binary;
using Common.Net;
using DevServers;

namespace Framework.Tests.net;

/// <summary>A server that writes tiny frames as fast as TCP takes them: the client's queue stays bounded.</summary>
public sealed class FloodingServerTests : IDisposable
{
    private readonly NetLoop _loop = new();
    private readonly int _maxEvents = NetSettings.MaxQueuedEvents;
    private readonly int _maxBytes = NetSettings.MaxQueuedBytes;
    private GameServer? _server;

    public void Dispose()
    {
        _loop.Dispose();
        _server?.Dispose();
        NetSettings.MaxQueuedEvents = _maxEvents;
        NetSettings.MaxQueuedBytes = _maxBytes;
    }

    private GameServer Flood(double seconds)
    {
        _server = GameServer.Start(GameServerMode.Flood);
        _server.FloodSeconds = seconds;
        _server.Record = false;
        return _server;
    }

    /// <summary>A flood longer than any test, a bound of 1,000 events and a reply time-out of 400 ms.</summary>
    private TcpGameClientX ConnectToALongFlood()
    {
        NetSettings.MaxQueuedEvents = 1000;
        var server = Flood(seconds: 20);
        var tcp = _loop.Create(replyTimeoutMs: 400);
        _loop.ConnectTo(server);
        return tcp;
    }

    private static int Seq(NetLoop.Call c) => BinaryPrimitives.ReadInt32BigEndian(c.Bytes.AsSpan(1));

    [Theory]
    [InlineData(1000, int.MaxValue)] // bound by count
    [InlineData(int.MaxValue, 40_000)] // bound by bytes (each event costs its body plus a fixed overhead)
    public void QueueStaysAtItsBoundAndEveryFrameArrivesInOrder(int maxEvents, int maxBytes)
    {
        NetSettings.MaxQueuedEvents = maxEvents;
        NetSettings.MaxQueuedBytes = maxBytes;
        var server = Flood(seconds: 2);
        var tcp = _loop.Create();
        _loop.ConnectTo(server);

        int peakCount = 0;
        long peakBytes = 0;
        _loop.PumpUntil(() =>
        {
            peakCount = Math.Max(peakCount, tcp.PendingEventCount);
            peakBytes = Math.Max(peakBytes, tcp.PendingEventBytes);
            return _loop.Data.Any(c => c.Cmd == GameServer.FloodEndCmd);
        }, "the end of the flood", seconds: 30);

        // One frame may go in past the bound: the reader checks before each frame.
        if (maxEvents != int.MaxValue) Assert.InRange(peakCount, maxEvents / 2, maxEvents + 1);
        if (maxBytes != int.MaxValue) Assert.InRange(peakBytes, maxBytes / 2, maxBytes + 100);

        var data = _loop.Data.ToList();
        var flood = data.Where(c => c.Cmd == GameServer.FloodCmd).ToList();
        int sent = Seq(data.Single(c => c.Cmd == GameServer.FloodEndCmd));
        Assert.Equal(sent, flood.Count);
        for (int i = 0; i < flood.Count; i++)
            if (Seq(flood[i]) != i) Assert.Fail($"frame {i} arrived as {Seq(flood[i])}");
        Assert.Equal(new[] { "event_connection_succeed" }, _loop.Statuses);
        Assert.True(tcp.isConnected);
    }

    [Fact]
    public void AQueueHeldAtItsBoundPastTheReplyTimeOutEndsTheConnection()
    {
        var tcp = ConnectToALongFlood();

        // Slow frames take 100 events each but the reader refills sooner: the queue never drains to half.
        var start = DateTime.UtcNow;
        while (!_loop.Statuses.Contains("event_disconnect"))
        {
            Assert.True(DateTime.UtcNow - start < TimeSpan.FromSeconds(10), "no break");
            _loop.Pump();
            Thread.Sleep(40);
        }
        Assert.Equal(TcpGameClientX.QueueFullReason, TcpGameClientForLua.GetDisConnectMsg(1));
        // What was queued before the break was still delivered, in order, before the status.
        Assert.Equal("event_disconnect", _loop.Calls[^1].Status);
        var flood = _loop.Data.Where(c => c.Cmd == GameServer.FloodCmd).Select(Seq).ToList();
        Assert.Equal(Enumerable.Range(0, flood.Count), flood);
        Assert.InRange(flood.Count, 1000, int.MaxValue);
        Assert.False(tcp.isConnected);
    }

    [Fact]
    public void ALongFrameWithAFullQueueIsNoFlood()
    {
        var tcp = ConnectToALongFlood();
        NetLoop.WaitUntil(() => tcp.PendingEventCount >= 1000, "a full queue");
        _loop.Pump();
        Thread.Sleep(1500); // the main thread stalls (a loading hitch) with the queue full
        for (int i = 0; i < 4; i++) _loop.Pump();
        Assert.True(tcp.isConnected);
        Assert.DoesNotContain("event_disconnect", _loop.Statuses);
    }
}
