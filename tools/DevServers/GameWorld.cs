using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServers;

/// <summary>
/// The sample game behind <see cref="GameServerMode.Game"/>: login with the host's token, entering the one map,
/// moves stored as the session's position, and a bag of <see cref="BagSize"/> items. Bodies are UTF-8 JSON.
/// Sessions live by player id for the life of the server, so a client that reconnects and logs in again gets
/// its map and position back. Every connection's reader thread calls in, hence the lock.
/// </summary>
public sealed class GameWorld
{
    public const int LoginCmd = 3001, EnterMapCmd = 3002, MoveCmd = 3003, BagCmd = 3004, ErrorCmd = 3099;
    public const string DefaultToken = "tok-SAMPLE-0001";
    public const string MapName = "sample_map";
    public const int OthersCount = 50, BagSize = 1000, ItemKinds = 12;

    /// <summary>Largest body the game commands accept; anything longer is answered as malformed.</summary>
    public const int MaxBodyBytes = 4096;

    private sealed class Session
    {
        public string? Map;
        public double? X, Z;
    }

    private readonly object _lock = new();
    private readonly Dictionary<long, Session> _sessions = new();
    private readonly string _token;
    private readonly Action<string>? _log;

    public GameWorld(string token = DefaultToken, Action<string>? log = null)
    {
        _token = token;
        _log = log;
    }

    /// <summary>The stored position of a player, or null (tests).</summary>
    public (string? Map, double? X, double? Z)? SessionOf(long player)
    {
        lock (_lock) return _sessions.TryGetValue(player, out var s) ? (s.Map, s.X, s.Z) : null;
    }

    /// <summary>Answers one frame of a connection; <paramref name="player"/> is the connection's logged-in id (0 before login).</summary>
    public (int Cmd, string Body) Handle(int cmd, byte[] body, ref long player)
    {
        JsonObject? request = Parse(body);
        if (request == null) return Error(cmd, "malformed body");
        if (cmd == LoginCmd) return Login(request, ref player);
        if (cmd is not (EnterMapCmd or MoveCmd or BagCmd)) return Error(cmd, "unknown command");
        if (player == 0) return Error(cmd, "not logged in");
        lock (_lock)
        {
            var session = _sessions[player];
            return cmd switch
            {
                EnterMapCmd => EnterMap(request, session, cmd),
                MoveCmd => Move(request, session, player, cmd),
                _ => (BagCmd, Bag()),
            };
        }
    }

    private (int, string) Login(JsonObject request, ref long player)
    {
        // The token is compared and forgotten: it never reaches a log line or an answer.
        string? token = Text(request["token"]);
        long? user = Integer(request["user"]);
        if (user is not > 0) return (LoginCmd, Json(new JsonObject { ["ok"] = false, ["error"] = "bad user" }));
        if (token == null || !CryptoEquals(token, _token))
        {
            _log?.Invoke($"game: login refused for user {user}");
            return (LoginCmd, Json(new JsonObject { ["ok"] = false, ["error"] = "bad token" }));
        }
        player = user.Value;
        var answer = new JsonObject
        {
            ["ok"] = true,
            ["player"] = new JsonObject { ["id"] = player, ["name"] = "sample-player" },
        };
        lock (_lock)
        {
            if (!_sessions.TryGetValue(player, out var session)) _sessions[player] = session = new Session();
            if (session.Map != null)
            {
                answer["map"] = session.Map;
                if (session.X is { } x && session.Z is { } z)
                {
                    answer["x"] = x;
                    answer["z"] = z;
                }
            }
        }
        _log?.Invoke($"game: player {player} logged in");
        return (LoginCmd, Json(answer));
    }

    private static (int, string) EnterMap(JsonObject request, Session session, int cmd)
    {
        if (Text(request["map"]) != MapName) return Error(cmd, "unknown map");
        session.Map = MapName;
        var answer = new JsonObject { ["map"] = MapName, ["others"] = Others() };
        if (session.X is { } x && session.Z is { } z)
        {
            answer["x"] = x;
            answer["z"] = z;
        }
        return (EnterMapCmd, Json(answer));
    }

    private static (int, string) Move(JsonObject request, Session session, long player, int cmd)
    {
        double? x = Number(request["x"]), z = Number(request["z"]);
        if (x == null || z == null) return Error(cmd, "malformed body");
        if (session.Map == null) return Error(cmd, "not in a map");
        session.X = x;
        session.Z = z;
        return (MoveCmd, Json(new JsonObject { ["id"] = player, ["x"] = x, ["z"] = z }));
    }

    /// <summary>
    /// Fifty villagers standing in five rows in the north of the sample map's west area (x -14.5 to -2.8,
    /// z 5 to 9.8, all on walkable cells of its walk map), ids from 1001.
    /// </summary>
    public static JsonArray Others()
    {
        var others = new JsonArray();
        for (int i = 0; i < OthersCount; i++)
        {
            others.Add(new JsonObject
            {
                ["id"] = 1001 + i,
                ["name"] = $"villager-{i + 1:00}",
                ["x"] = Math.Round(-14.5 + 1.3 * (i % 10), 2),
                ["z"] = Math.Round(5 + 1.2 * (i / 10), 2),
            });
        }
        return others;
    }

    /// <summary>Items 1..1000, their kind cycling through the client's item names, a count from 1 to 99.</summary>
    public static string Bag()
    {
        var items = new JsonArray();
        for (int i = 1; i <= BagSize; i++)
            items.Add(new JsonObject { ["id"] = i, ["kind"] = (i - 1) % ItemKinds + 1, ["count"] = (i * 37) % 99 + 1 });
        return Json(new JsonObject { ["items"] = items });
    }

    private static (int, string) Error(int cmd, string error) =>
        (ErrorCmd, Json(new JsonObject { ["cmd"] = cmd, ["error"] = error }));

    private static JsonObject? Parse(byte[] body)
    {
        if (body.Length > MaxBodyBytes) return null;
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static double? Number(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? d : null;

    private static long? Integer(JsonNode? node) =>
        Number(node) is { } d && d == Math.Floor(d) && Math.Abs(d) < 1e15 ? (long)d : null;

    private static bool CryptoEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string Json(JsonNode node) => node.ToJsonString();
}
