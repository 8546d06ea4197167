/*
 * Plays the sample game through the real client connection: log in, enter a map, move and list the
 * bag, with JSON text as message bodies. The constructor starts a server in game mode, gives it a
 * world that knows the token, and creates client 1; each test then connects by itself. Ask sends
 * one command and pumps frames until the next data call arrives, so commands run strictly one
 * after another. Both server logs are captured in memory, which lets a test check what was written
 * to them.
 */
using System.Text;
using System.Text.Json.Nodes;
using DevServers;

namespace Framework.Tests.net;

/// <summary>
/// The dev server's sample game against the client's own game connection on 127.0.0.1: JSON bodies through
/// the frame protocol, sessions kept by player id across connections, and the error answer 3099.
/// </summary>
public sealed class SampleGameServerTests : IDisposable
{
    /// <summary>
    /// Shares the prefix "tok-" with the wrong token used below, so one search of the logs covers
    /// both.
    /// </summary>
    private const string Token = "tok-SAMPLE-0001";
    private readonly NetLoop _loop = new();
    private readonly List<string> _serverLog = new();
    private readonly StringWriter _frameLog = new();
    private readonly GameServer _server;

    public SampleGameServerTests()
    {
        _server = GameServer.Start(GameServerMode.Game);
        _server.LogTo = TextWriter.Synchronized(_frameLog);
        // The log callback may run on a server thread, so the list is locked. World and log are
        // set before any test connects, so no command can arrive without them.
        _server.World = new GameWorld(Token, line => { lock (_serverLog) _serverLog.Add(line); });
        _loop.Create();
    }

    public void Dispose()
    {
        _loop.Dispose();
        _server.Dispose();
    }

    /// <summary>Sends one command and waits for the next data call after it; answers its cmd and parsed body.</summary>
    private (int Cmd, JsonObject Body) Ask(int cmd, string body)
    {
        // The count taken before sending marks where the answer will appear. Whatever data call
        // comes next is taken as the answer, so a message pushed by the server in between would be
        // mistaken for it.
        int before = _loop.Data.Count();
        TcpGameClientForLua.SendMessage(1, cmd, Encoding.UTF8.GetBytes(body));
        _loop.PumpUntil(() => _loop.Data.Count() > before, "the answer to " + cmd);
        var call = _loop.Data.Skip(before).First();
        return (call.Cmd, JsonNode.Parse(call.Bytes!)!.AsObject());
    }

    private JsonObject LogIn(string token = Token, int user = 42)
    {
        // With two dollar signs only double braces insert values and single ones are literal,
        // giving {"token":"tok-SAMPLE-0001","user":42}. The result is not checked for "ok", so
        // refused logins can use this helper too.
        var (cmd, body) = Ask(GameWorld.LoginCmd, $$"""{"token":"{{token}}","user":{{user}}}""");
        Assert.Equal(GameWorld.LoginCmd, cmd);
        return body;
    }

    [Fact]
    public void LoginChecksTheTokenAndNeverLogsIt()
    {
        _loop.ConnectTo(_server);
        var refused = LogIn("tok-WRONG");
        Assert.False((bool)refused["ok"]!);
        Assert.Equal("bad token", (string)refused["error"]!);
        // Refused: the next command is still one before login.
        var (cmd, error) = Ask(GameWorld.BagCmd, "{}");
        // A refused command is answered under ErrorCmd, with its own number in "cmd". A bad token,
        // by contrast, is answered under LoginCmd with "ok" false.
        Assert.Equal((GameWorld.ErrorCmd, GameWorld.BagCmd, "not logged in"), (cmd, (int)error["cmd"]!, (string)error["error"]!));

        var ok = LogIn();
        Assert.True((bool)ok["ok"]!);
        Assert.Equal(42, (int)ok["player"]!["id"]!);
        Assert.Equal("sample-player", (string)ok["player"]!["name"]!);
        Assert.False(ok.ContainsKey("map"), "a fresh session has no map to restore");

        string logs = string.Join("\n", _serverLog) + _frameLog;
        Assert.Contains("player 42 logged in", logs);
        Assert.DoesNotContain("tok-", logs);
    }

    [Fact]
    public void EnterMapMoveAndBagAnswerAsTheClientExpects()
    {
        _loop.ConnectTo(_server);
        LogIn();
        var (cmd, map) = Ask(GameWorld.EnterMapCmd, """{"map":"sample_map"}""");
        Assert.Equal(GameWorld.EnterMapCmd, cmd);
        Assert.Equal("sample_map", (string)map["map"]!);
        Assert.False(map.ContainsKey("x"), "no position yet: the client uses the spawn point");
        var others = map["others"]!.AsArray();
        Assert.Equal(50, others.Count);
        Assert.Equal(50, others.Select(o => (int)o!["id"]!).Distinct().Count());
        Assert.All(others, o => Assert.False(string.IsNullOrEmpty((string?)o!["name"])));

        var (moveCmd, moved) = Ask(GameWorld.MoveCmd, """{"x":-6.5,"z":3.25}""");
        // -6.5 and 3.25 are exact in binary, so they can be compared without a tolerance after the
        // trip through JSON.
        Assert.Equal((GameWorld.MoveCmd, 42, -6.5, 3.25), (moveCmd, (int)moved["id"]!, (double)moved["x"]!, (double)moved["z"]!));
        Assert.Equal(("sample_map", -6.5, 3.25), ((string?, double?, double?))_server.World.SessionOf(42)!.Value);

        var (bagCmd, bag) = Ask(GameWorld.BagCmd, "{}");
        Assert.Equal(GameWorld.BagCmd, bagCmd);
        var items = bag["items"]!.AsArray();
        // Checks order as well as completeness: ids 1 to 1000 must arrive ascending in a single
        // reply.
        Assert.Equal(Enumerable.Range(1, 1000), items.Select(i => (int)i!["id"]!));
        Assert.All(items, i => Assert.InRange((int)i!["kind"]!, 1, GameWorld.ItemKinds));
        Assert.All(items, i => Assert.InRange((int)i!["count"]!, 1, 99));
    }

    [Theory]
    [InlineData(GameWorld.LoginCmd, "{\"token\":")]
    [InlineData(GameWorld.LoginCmd, "[1,2]")]
    [InlineData(GameWorld.MoveCmd, "{\"x\":\"east\",\"z\":1}")]
    [InlineData(GameWorld.MoveCmd, "{\"x\":1}")]
    [InlineData(GameWorld.BagCmd, "")]
    public void AMalformedBodyIsAnsweredWithTheErrorCommand(int cmd, string body)
    {
        _loop.ConnectTo(_server);
        // Moves need a session in the map to reach their own checks.
        if (cmd == GameWorld.MoveCmd)
        {
            LogIn();
            Ask(GameWorld.EnterMapCmd, """{"map":"sample_map"}""");
        }
        // The cases are cut-off JSON, an array instead of an object, text for a number, a missing
        // "z" and an empty body. The bag case is sent without a login and still expects "malformed
        // body", so the body is checked before the login.
        var (answer, error) = Ask(cmd, body);
        Assert.Equal(GameWorld.ErrorCmd, answer);
        Assert.Equal(cmd, (int)error["cmd"]!);
        Assert.Equal("malformed body", (string)error["error"]!);
        // The connection lives on.
        Assert.True(TcpGameClientForLua.IsConnected(1));
    }

    [Fact]
    public void AReconnectingClientGetsItsMapAndPositionBack()
    {
        var first = _loop.ConnectTo(_server);
        LogIn();
        Ask(GameWorld.EnterMapCmd, """{"map":"sample_map"}""");
        Ask(GameWorld.MoveCmd, """{"x":-4,"z":2}""");
        TcpGameClientForLua.Close(1);
        // The condition never matches, so this only gives the server a short time to notice the
        // close.
        first.WaitForFrame(_ => false, TimeSpan.FromMilliseconds(100));

        _loop.ConnectTo(_server, nth: 2);
        // The session belongs to the player id and not to the connection, so the saved map and
        // position come back with the login and again on entering the map.
        var again = LogIn();
        Assert.True((bool)again["ok"]!);
        Assert.Equal(("sample_map", -4.0, 2.0), ((string)again["map"]!, (double)again["x"]!, (double)again["z"]!));
        var (_, map) = Ask(GameWorld.EnterMapCmd, """{"map":"sample_map"}""");
        Assert.Equal((-4.0, 2.0), ((double)map["x"]!, (double)map["z"]!));

        // Another player's session is its own.
        var other = LogIn(user: 7);
        Assert.False(other.ContainsKey("map"));
    }
}
