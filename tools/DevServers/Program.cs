namespace DevServers;

/// <summary>
/// Development servers on 127.0.0.1. Game server:
///   DevServers game [--port N] [--mode echo|greet|silent|ignore-heartbeat|stale-stamps|compressed|damaged|split|burst|flood|close-graceful|close-abort]
///                   [--modulus M] [--seconds S] [--flood-seconds S] [--token TEXT] [--log]
/// prints "port N" once listening and runs until stopped (or for S seconds). The mode "game" plays the sample
/// game (<see cref="GameWorld"/>) and takes the login token of --token (default "tok-SAMPLE-0001").
/// Length-prefixed echo server (the scripts' second socket; control words in <see cref="SocketEchoServer.Words"/>):
///   DevServers socket [--port N] [--seconds S] [--log]
/// HTTP voice and file store (voice messages by id, speech to text, word lists and other small files):
///   DevServers voice [--port N] [--files DIR] [--seconds S] [--log]
/// Update server (an update tree with byte ranges and faults):
///   DevServers update --files DIR [--port N] [--fault PATH:KIND[:ARG[:TIMES]]]... [--seconds S] [--log]
///                   KIND: status (ARG = code), cut (ARG = body bytes sent), stall (ARG = ms), nolength, ignorerange;
///                   TIMES = how many requests of the path get the fault (0 or none: all)
/// Log endpoint (the client's reports and funnel posts; each request's path and form fields, in order, as a JSON line):
///   DevServers log [--port N] [--answer ok|500|never] [--record FILE] [--seconds S] [--log]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: DevServers game [--port N] [--mode MODE] [--modulus M] [--seconds S] [--flood-seconds S] [--token TEXT] [--log]");
            Console.Error.WriteLine("       DevServers socket [--port N] [--seconds S] [--log]");
            Console.Error.WriteLine("       DevServers voice [--port N] [--files DIR] [--seconds S] [--log]");
            Console.Error.WriteLine("       DevServers update --files DIR [--port N] [--fault PATH:KIND[:ARG[:TIMES]]]... [--seconds S] [--log]");
            Console.Error.WriteLine("       DevServers log [--port N] [--answer ok|500|never] [--record FILE] [--seconds S] [--log]");
            return 2;
        }
        return args[0] switch
        {
            "game" => Guarded(() => RunGame(args[1..])),
            "socket" => Guarded(() => RunSocket(args[1..])),
            "voice" => Guarded(() => RunVoice(args[1..])),
            "update" => Guarded(() => RunUpdate(args[1..])),
            "log" => Guarded(() => RunLog(args[1..])),
            _ => Usage(args[0]),
        };
    }

    private static int Guarded(Func<int> run)
    {
        try
        {
            return run();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("modes: " + string.Join(", ", Enum.GetNames<GameServerMode>()));
            return 2;
        }
    }

    private static int Usage(string what)
    {
        Console.Error.WriteLine("unknown server: " + what);
        return 2;
    }

    private static int RunGame(string[] args)
    {
        int port = 0, modulus = GameFrameCodec.DefaultModulus;
        double seconds = 0, floodSeconds = 12;
        bool log = false;
        string token = GameWorld.DefaultToken;
        var mode = GameServerMode.Echo;
        for (int i = 0; i < args.Length; i++)
        {
            string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--port": port = int.Parse(next()); break;
                case "--mode": mode = ParseMode(next()); break;
                case "--modulus": modulus = int.Parse(next()); break;
                case "--seconds": seconds = double.Parse(next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--flood-seconds": floodSeconds = double.Parse(next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--token": token = next(); break;
                case "--log": log = true; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        using var server = GameServer.Start(mode, port, modulus);
        if (log) server.LogTo = TextWriter.Synchronized(Console.Out);
        // The game's own lines (logins, never the token) go out even without --log.
        var gameLog = TextWriter.Synchronized(Console.Out);
        server.World = new GameWorld(token, line => gameLog.WriteLine(line));
        server.FloodSeconds = floodSeconds;
        server.Record = false;
        return Serve(server.Port, seconds);
    }

    private static int RunSocket(string[] args)
    {
        var o = CommonOptions.Parse(args);
        using var server = SocketEchoServer.Start(o.Port);
        server.Record = false;
        if (o.Log) server.LogTo = Console.Out;
        return Serve(server.Port, o.Seconds);
    }

    private static int RunVoice(string[] args)
    {
        var o = CommonOptions.Parse(args);
        using var server = VoiceStoreServer.Start(o.Port);
        server.FilesFolder = o.Files;
        if (o.Log) server.LogTo = Console.Out;
        return Serve(server.Port, o.Seconds);
    }

    private static int RunLog(string[] args)
    {
        var answer = LogServer.Answer.Ok;
        string? record = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--answer":
                    answer = next() switch
                    {
                        "ok" => LogServer.Answer.Ok,
                        "500" => LogServer.Answer.Error500,
                        "never" => LogServer.Answer.Never,
                        var other => throw new ArgumentException("--answer takes ok, 500 or never, not " + other),
                    };
                    break;
                case "--record": record = next(); break;
                default: rest.Add(args[i]); break;
            }
        }
        var o = CommonOptions.Parse(rest.ToArray());
        using var server = LogServer.Start(o.Port, answer);
        server.RecordFile = record;
        if (o.Log) server.LogTo = Console.Out;
        return Serve(server.Port, o.Seconds);
    }

    private static int RunUpdate(string[] args)
    {
        // The faults are this server's own option; the rest are the common ones.
        var faults = new List<UpdateServer.Fault>();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--fault") rest.Add(args[i]);
            else if (i + 1 < args.Length) faults.Add(UpdateServer.ParseFault(args[++i]));
            else throw new ArgumentException("missing value after --fault");
        }
        var o = CommonOptions.Parse(rest.ToArray());
        if (o.Files == null || !Directory.Exists(o.Files)) throw new ArgumentException("--files DIR (an existing update tree) is needed");
        using var server = UpdateServer.Start(o.Files, o.Port);
        foreach (var f in faults) server.AddFault(f);
        if (o.Log) server.LogTo = TextWriter.Synchronized(Console.Out);
        return Serve(server.Port, o.Seconds);
    }

    /// <summary>Prints the port, then runs until Ctrl+C or for the given seconds.</summary>
    internal static int Serve(int port, double seconds)
    {
        Console.WriteLine("port " + port);
        Console.Out.Flush();
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        if (seconds > 0) stop.Wait(TimeSpan.FromSeconds(seconds));
        else stop.Wait();
        return 0;
    }

    public static GameServerMode ParseMode(string text) =>
        Enum.Parse<GameServerMode>(text.Replace("-", ""), ignoreCase: true);
}
