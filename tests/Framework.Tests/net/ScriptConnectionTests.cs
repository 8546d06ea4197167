using Common.Net;
using Common.Utils;
using Bindings;
using DevServers;
using Scripting;

namespace Framework.Tests.net;

/// <summary>The registry and the tick as the scripts see them, through the real binding and a Lua state.</summary>
public sealed class ScriptConnectionTests : IDisposable
{
    private readonly NetLoop _loop = new();
    private readonly ScriptState _lua = new();
    private GameServer? _server;

    public ScriptConnectionTests()
    {
        _lua.OpenLibs();
        _lua.Binder.Bind(new TcpGameClientForLuaBinding());
        _lua.Binder.Bind(new TickBinding());
    }

    public void Dispose()
    {
        _loop.Dispose();
        _lua.Dispose();
        _server?.Dispose();
    }

    private static string ProbePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "tests", "Framework.Tests", "net", "probes", "game_connection_probe.lua");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("game_connection_probe.lua");
    }

    [Fact]
    public void ProbeScriptPassesAgainstTheDevServer()
    {
        _server = GameServer.Start(GameServerMode.Echo);
        _lua.SetValue("GAME_PORT", _server.Port);
        Assert.True(_lua.DoString(File.ReadAllText(ProbePath()), "@game_connection_probe.lua"));
        // The script made connection 1; shorten its reply limit so the time-out step takes no 15 s.
        ((TcpGameClientX)TcpGameClientForLua.GetTcp(1)!).replyTimeoutMs = 1500;
        _loop.PumpUntil(() => _lua.GetValue("PROBE_RESULT") != null, "the probe's result", seconds: 20);
        Assert.Equal("ok", _lua.GetValue("PROBE_RESULT"));
        var conn = _server.WaitForConnection(TimeSpan.FromSeconds(5))!;
        Assert.Equal(Convert.FromHexString("0000000E000003E90000000200CA48C9A55C"),
            conn.WaitForFrame(f => f.Cmd == 1001, TimeSpan.FromSeconds(5))!.Raw);
    }

    [Fact]
    public void RegistryAnswersScriptsForUnknownIds()
    {
        var r = _lua.Execute(@"
            local T = TcpGameClientForLua
            T.SendMessage(9, 1, nil); T.Close(9); T.Clear(9); T.Connect(9, '127.0.0.1', 1)
            return T.IsConnected(9), T.GetNetDelay(9), T.GetDisConnectMsg(9), T.HasTcp(9), T.MAIN_TCP_ID")!;
        Assert.Equal(new object?[] { false, -1L, "", false, 1L }, r.Select(v => v is double d ? (long)d : v));
    }

    [Fact]
    public void ScriptsCanMoveTheMainIdAndCloseAll()
    {
        var r = _lua.Execute(@"
            local T = TcpGameClientForLua
            T.MAIN_TCP_ID = 4
            T.Init()
            local had = T.HasTcp(4)
            T.Close()
            return had, T.HasTcp(4)")!;
        Assert.Equal(new object?[] { true, false }, r);
        Assert.Equal(4, TcpGameClientForLua.MAIN_TCP_ID);
    }

    [Fact]
    public void ScriptErrorInTheCallbackIsLoggedAndLaterMessagesArrive()
    {
        _server = GameServer.Start(GameServerMode.Echo);
        _lua.SetValue("GAME_PORT", _server.Port);
        Assert.True(_lua.DoString(@"
            got = 0
            TcpGameClientForLua.Init()
            TcpGameClientForLua.AddListener(function(id, st, cmd, body)
                if st == 'event_connection_succeed' then
                    TcpGameClientForLua.SendMessage(1, 5, 'a')
                    TcpGameClientForLua.SendMessage(1, 5, 'b')
                elseif st == 0 then
                    got = got + 1
                    if body == 'a' then error('script fault') end
                end
            end)
            TcpGameClientForLua.Connect(1, '127.0.0.1', GAME_PORT)"));
        _loop.PumpUntil(() => Equals(_lua.GetValue("got"), 2L) || Equals(_lua.GetValue("got"), 2.0), "both messages");
        Assert.True(_loop.Logged(Runtime.LogKind.Error, "script fault"));
    }

    [Fact]
    public void ScriptMadeTickIsScheduledAndCanBeEnded()
    {
        var r = _lua.Execute(@"
            local t = Common.Utils.Tick()
            t:Update(0.5)
            local a, p = t.isValid, t.isPause
            t.isPause = true
            return t, a, p, t.isPause")!;
        var tick = Assert.IsType<Tick>(r[0]);
        Assert.Equal(new object?[] { true, false, true }, r[1..]);
        Assert.True(TickManager.GetIns().IsRegister(tick));
        tick.isValid = false;
        TickManager.GetIns().Update(0.1f);
        Assert.False(TickManager.GetIns().IsRegister(tick));
    }
}
