using Common.Net;
using DevServers;

namespace Framework.Tests.net;

public sealed class ConnectionRegistryTests : IDisposable
{
    private readonly NetLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void UnknownIdsDoNothingAndAnswerTheDefaults()
    {
        Assert.False(TcpGameClientForLua.HasTcp(42));
        Assert.Null(TcpGameClientForLua.GetTcp(42));
        Assert.False(TcpGameClientForLua.IsConnected(42));
        Assert.Equal(-1, TcpGameClientForLua.GetNetDelay(42));
        Assert.Equal("", TcpGameClientForLua.GetDisConnectMsg(42));
        TcpGameClientForLua.SendMessage(42, 1, null);
        TcpGameClientForLua.Connect(42, "127.0.0.1", 1);
        TcpGameClientForLua.Close(42);
        TcpGameClientForLua.Clear(42);
        TcpGameClientForLua.DisposeTcp(42);
        Assert.False(TcpGameClientForLua.HasTcp(42));
    }

    [Fact]
    public void CreateKeepsAnExistingConnection()
    {
        TcpGameClientForLua.Init();
        var first = TcpGameClientForLua.GetTcp(TcpGameClientForLua.MAIN_TCP_ID);
        Assert.NotNull(first);
        Assert.IsType<TcpGameClientX>(first);
        Assert.Equal(1, first!.tcpId);
        first.disConnectMsg = "kept";
        TcpGameClientForLua.CreateTcp(1);
        Assert.Same(first, TcpGameClientForLua.GetTcp(1));
        Assert.Equal("kept", TcpGameClientForLua.GetDisConnectMsg(1));
        Assert.Equal(0, TcpGameClientForLua.GetNetDelay(1));
    }

    [Fact]
    public void CloseAllEmptiesTheRegistryUntilInit()
    {
        TcpGameClientForLua.MAIN_TCP_ID = 3;
        TcpGameClientForLua.Init();
        Assert.True(TcpGameClientForLua.HasTcp(3));
        TcpGameClientForLua.Close();
        Assert.False(TcpGameClientForLua.HasTcp(3));
        TcpGameClientForLua.Init();
        Assert.True(TcpGameClientForLua.HasTcp(3));
        TcpGameClientForLua.Clear();
        Assert.False(TcpGameClientForLua.HasTcp(3));
    }

    [Fact]
    public void CloseAndClearOfOneIdKeepItRegistered()
    {
        TcpGameClientForLua.CreateTcp(5);
        TcpGameClientForLua.Close(5);
        TcpGameClientForLua.Clear(5);
        Assert.True(TcpGameClientForLua.HasTcp(5));
        TcpGameClientForLua.DisposeTcp(5);
        Assert.False(TcpGameClientForLua.HasTcp(5));
    }

    [Fact]
    public void WithoutACallbackEventsAreStillTakenOffTheQueue()
    {
        using var server = GameServer.Start(GameServerMode.Echo);
        var tcp = _loop.Create();
        _loop.ConnectTo(server);
        TcpGameClientForLua.RemoveListener();
        TcpGameClientForLua.SendMessage(1, 1001, new byte[] { 1 });
        NetLoop.WaitUntil(() => tcp.PendingEventCount > 0, "echo queued");
        _loop.Pump();
        Assert.Equal(0, tcp.PendingEventCount);
        Assert.DoesNotContain(_loop.Calls, c => c.IsData);
    }

    [Fact]
    public void ANewListenerReplacesTheOldOne()
    {
        using var server = GameServer.Start(GameServerMode.Echo);
        _loop.Create();
        var other = new List<(int, object, int, object?)>();
        TcpGameClientForLua.AddListener((id, st, cmd, body) => other.Add((id, st, cmd, body)));
        TcpGameClientForLua.Connect(1, "127.0.0.1", server.Port);
        _loop.PumpUntil(() => other.Count > 0, "status");
        Assert.Empty(_loop.Calls);
        Assert.Equal((1, (object)"event_connection_succeed", 0, (object?)""), other[0]);
    }

    [Fact]
    public void MessagePackHelperPacksTheFixedBodies()
    {
        Assert.Equal(new byte[] { 0x80 }, MsgPackSerializeHelp.Serialize(new Dictionary<string, object>()));
        byte[] sw = MsgPackSerializeHelp.Serialize(new Dictionary<string, int> { ["t"] = 0 });
        Assert.Equal(new byte[] { 0x81, 0xA1, 0x74, 0x00 }, sw);
        Assert.Equal(0, MsgPackSerializeHelp.Deserialize<Dictionary<string, int>>(sw)["t"]);
        Assert.ThrowsAny<Exception>(() => MsgPackSerializeHelp.Deserialize<Dictionary<string, int>>(new byte[] { 0xC1 }));
    }

    [Fact]
    public void IPv6ResolverAnswersIPv4WithTheHostUnchanged()
    {
        Assert.Equal("game.test&&ipv4", IPv6SupportMidleware.GetIPv6("game.test", "7001"));
        Assert.Equal("&&ipv4", IPv6SupportMidleware.GetIPv6("", "7001"));
        string newIp = "x";
        var family = System.Net.Sockets.AddressFamily.Unknown;
        IPv6SupportMidleware.GetIPType("10.0.0.1", "7001", ref newIp, ref family);
        Assert.Equal("10.0.0.1", newIp);
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, family);
    }

    [Fact]
    public void BaseConnectionDefaults()
    {
        var b = new TcpClientBase(4);
        Assert.False(b.isConnected);
        Assert.Equal(1, b.Send(1, null));
        Assert.Equal(1, b.SendBytes(1, null));
        Assert.Equal(1, b.SendString(1, "x"));
        Assert.Equal(1, b.SendJson(1, null));
        Assert.Equal("", b.disConnectMsg);
        Assert.Equal(0, b.netDelay);
        b.Init();
    }
}
