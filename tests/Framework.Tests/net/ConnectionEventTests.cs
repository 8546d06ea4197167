using Common.Events;
using Core;

namespace Framework.Tests.net;

public sealed class ConnectionEventTests
{
    [Theory]
    [InlineData(5, "0005")]
    [InlineData(300, "012C")]
    [InlineData(266, "010A")]
    [InlineData(65536, "10000")]
    [InlineData(-1, "FFFFFFFF")]
    public void DataEventTypeIsTheCommandInHex(int cmd, string type)
    {
        var e = new NetDataEvent().Init(cmd, 3, new byte[] { 1 });
        Assert.Equal(type, e.type);
        Assert.Equal(cmd, e.cmd);
        Assert.Equal(3, e.stamp);
    }

    [Fact]
    public void RecordBackFromThePoolIsEmpty()
    {
        ObjectPool.Clear();
        var e = ObjectPool.GetInstance<NetDataEvent>().Init(7, 2, "{\"errMsg\":\"x\"}"u8.ToArray());
        Assert.True(e.isError);
        ObjectPool.ReturnInstance(e);
        var again = ObjectPool.GetInstance<NetDataEvent>();
        Assert.Same(e, again);
        Assert.Null(again.type);
        Assert.Null(again.body_str);
        Assert.Null(again.body);
        Assert.False(again.isError);
        ObjectPool.Clear();
    }

    [Fact]
    public void JsonAccessorsForNativeListeners()
    {
        var err = new NetDataEvent().Init(1, 0, "{\"errMsg\":\"no gold\"}"u8.ToArray());
        Assert.True(err.isError);
        Assert.Equal("no gold", err.errMsg);
        var ok = new NetDataEvent().Init(1, 0, "{\"a\":1}"u8.ToArray());
        Assert.False(ok.isError);
        Assert.Null(ok.errMsg);
        var msgpack = new NetDataEvent().Init(1, 0, new byte[] { 0x81, 0xA1, 0x74, 0x00 });
        Assert.Null(msgpack.body);
        Assert.False(new NetDataEvent().Init(1, 0, null).isError);
    }

    [Fact]
    public void BodyAccessorNeverLogsTheBody()
    {
        var lines = new List<string>();
        Runtime.EngineLog.MessageHandler hook = (t, _, _) => lines.Add(t);
        Runtime.EngineLog.BindMainThread();
        Runtime.EngineLog.MessageReceived += hook;
        var saved = Logger.level;
        try
        {
            Logger.level = Logger.LogLevel.DEBUG;
            _ = new NetDataEvent().Init(9, 4, "{\"token\":\"SECRET-123\"}"u8.ToArray()).body;
        }
        finally
        {
            Logger.level = saved;
            Runtime.EngineLog.MessageReceived -= hook;
        }
        Assert.DoesNotContain(lines, l => l.Contains("SECRET"));
        Assert.Contains(lines, l => l.Contains("cmd=9") && l.Contains("length=22"));
    }

    [Fact]
    public void ConvertTurnsMessagePackValuesIntoPlainValues()
    {
        byte[] packed = MsgPackSerializeHelp.Serialize(new Dictionary<object, object>
        {
            [1] = new object[] { "a", (byte)2, new Dictionary<object, object> { ["k"] = true } },
            ["s"] = "t",
        });
        object decoded = MsgPackSerializeHelp.Deserialize<object>(packed);
        var plain = Assert.IsType<Dictionary<string, object?>>(NetDataEvent.Convert(decoded));
        Assert.Equal("t", plain["s"]);
        var arr = Assert.IsType<object?[]>(plain["1"]);
        Assert.Equal("a", arr[0]);
        var inner = Assert.IsType<Dictionary<string, object?>>(arr[2]);
        Assert.Equal(true, inner["k"]);
        Assert.Null(NetDataEvent.Convert(null));
    }

    [Fact]
    public void StatusEventTexts()
    {
        Assert.Equal("event_connection_succeed", NetStatusEvent.EVENT_CONNECTION_SUCCEED);
        Assert.Equal("event_connection_fail", NetStatusEvent.EVENT_CONNECTION_FAIL);
        Assert.Equal("event_disconnect", NetStatusEvent.EVENT_DISCONNECT);
        Assert.Equal("event_reconnection_succeed", NetStatusEvent.EVENT_RECONNECTION_SUCCEED);
        Assert.Equal("event_connection_timeout", NetStatusEvent.EVENT_CONNECTION_TIMEOUT);
        var e = new NetStatusEvent().Init("x", "m");
        Assert.Equal(("x", "m"), (e.type, e.message));
    }

    private sealed class Listener
    {
        public readonly List<string> Calls = new();
        public readonly string Name;
        public Listener(string name) => Name = name;
        public void On(Event e) => Calls.Add(Name + ":" + e.type);
    }

    [Fact]
    public void DispatcherKeepsOneEntryPerHandlerAndCallsLastAddedFirst()
    {
        var d = new EventDispatcher();
        var order = new List<string>();
        OnEventHandler first = _ => order.Add("first");
        OnEventHandler second = _ => order.Add("second");
        d.AddEventListener("0005", first);
        d.AddEventListener("0005", first);
        d.AddEventListener("0005", second);
        d.DispatchEvent(new NetDataEvent().Init(5, 0, null));
        Assert.Equal(new[] { "second", "first" }, order);

        order.Clear();
        d.RemoveEventListener("0005", first);
        d.DispatchEvent(new NetDataEvent().Init(5, 0, null));
        Assert.Equal(new[] { "second" }, order);

        d.RemoveEventListener("nope", first);
        d.DispatchEvent(null);
        d.DispatchEvent(new NetDataEvent().Init(6, 0, null));
        d.RemoveAllListener();
        order.Clear();
        d.DispatchEvent(new NetDataEvent().Init(5, 0, null));
        Assert.Empty(order);
    }

    [Fact]
    public void RemoveByTargetDropsEveryHandlerOfThatObject()
    {
        var d = new EventDispatcher();
        var a = new Listener("a");
        var b = new Listener("b");
        d.AddEventListener("0001", a.On);
        d.AddEventListener("0002", a.On);
        d.AddEventListener("0001", b.On);
        d.RemoveEventListener(a);
        d.DispatchEvent(new NetDataEvent().Init(1, 0, null));
        d.DispatchEvent(new NetDataEvent().Init(2, 0, null));
        Assert.Empty(a.Calls);
        Assert.Equal(new[] { "b:0001" }, b.Calls);
    }
}
