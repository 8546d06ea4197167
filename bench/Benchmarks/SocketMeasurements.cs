using System.Diagnostics;
using Core.Manager;
using Scripting;

namespace Benchmarks;

/// <summary>
/// The scripts' length-prefixed socket: an echo of 100,000 pipelined small payloads through the real socket,
/// the event bus and a Lua listener, against the dev socket server run as its own process (so the CPU time
/// measured here is the client's alone); then the game connection's echo in the same run for comparison.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure socket [messages] [window]
/// </summary>
public static class SocketMeasurements
{
    [Measurement("socket")]
    public static int Run(string[] args)
    {
        int messages = args.Length > 0 ? int.Parse(args[0]) : 100_000;
        int window = args.Length > 1 ? int.Parse(args[1]) : 2_000;
        Runtime.EngineLog.Quiet = true;
        Logger.level = Logger.LogLevel.ERROR;
        // Messages built in C# (as the game connection's figure sends them) and built by Lua, as scripts do.
        // A short warm-up run first: the first pass through the paths pays for compiling them.
        SocketEcho(Math.Min(messages, 20_000), window, luaBuilds: true, quiet: true);
        int rc = SocketEcho(messages, window, luaBuilds: false);
        rc |= SocketEcho(messages, window, luaBuilds: true);
        Console.WriteLine("-- game connection, same run, messages built in Lua, a Lua callback reads each echo:");
        rc |= GameEchoFromLua(messages, window);
        Console.WriteLine("-- game connection, same run (C# sends, C# callback):");
        rc |= GameNetMeasurements.EchoLoop(messages, window);
        return rc;
    }

    /// <summary>A dev server in its own process, so that the CPU time measured here is the client's alone.</summary>
    private static Process StartServer(string args, out int port)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "DevServers.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, UseShellExecute = false };
        var server = Process.Start(psi)!;
        string line = server.StandardOutput.ReadLine() ?? "";
        if (!line.StartsWith("port ")) throw new InvalidOperationException("server said: " + line);
        port = int.Parse(line[5..]);
        return server;
    }

    /// <summary>
    /// The pipelined echo loop shared by both connections: each frame sends what the window allows, pumps the
    /// main-thread side once and sleeps 1 ms (the client never spins). Prints messages/s and client CPU.
    /// </summary>
    private static int Pipeline(string title, int messages, int window, Action<int> send, Action pump, Func<int> received, bool quiet = false)
    {
        var proc = Process.GetCurrentProcess();
        TimeSpan cpu0 = proc.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        int sent = 0, got = 0, frames = 0;
        while (got < messages && sw.ElapsedMilliseconds < 120_000)
        {
            int n = Math.Min(messages - sent, window - (sent - got));
            if (n > 0)
            {
                send(n);
                sent += n;
            }
            pump();
            got = received();
            frames++;
            Thread.Sleep(1);
        }
        sw.Stop();
        proc.Refresh();
        TimeSpan cpu = proc.TotalProcessorTime - cpu0;
        if (!quiet)
        {
            Console.WriteLine($"{title}: {got} of {messages} messages in {sw.Elapsed.TotalSeconds:F2} s = {got / sw.Elapsed.TotalSeconds:F0} messages/s (window {window}, {frames} frames)");
            Console.WriteLine($"client CPU: {cpu.TotalMilliseconds:F0} ms = {cpu.TotalMilliseconds * 1000 / Math.Max(1, got):F2} us/message");
        }
        return got == messages ? 0 : 1;
    }

    /// <summary>Pumps until the Lua global "up" is true (10 s at most).</summary>
    private static void WaitUp(ScriptState lua, Action pump)
    {
        var wait = Stopwatch.StartNew();
        while (!(bool)lua.GetValue("up")! && wait.ElapsedMilliseconds < 10_000)
        {
            pump();
            Thread.Sleep(1);
        }
        if (!(bool)lua.GetValue("up")!) throw new InvalidOperationException("no connection");
    }

    /// <summary>The game connection driven as scripts drive it: Lua sends through the registry and its callback counts the echoes.</summary>
    private static int GameEchoFromLua(int messages, int window)
    {
        using var server = StartServer("game --port 0 --mode echo", out int port);
        using var lua = new ScriptState();
        try
        {
            lua.OpenLibs();
            lua.Binder.BindAll();
            lua.DoString("""
                local T = TcpGameClientForLua
                up, received = false, 0
                T.Init()
                T.AddListener(function(id, status, cmd, body)
                    if status == "event_connection_succeed" then up = true elseif cmd == 1001 and #body == 5 then received = received + 1 end
                end)
                local body = "\129\162id\007"
                function send(n) for i = 1, n do T.SendMessage(1, 1001, body) end end
                """);
            lua.DoString($"TcpGameClientForLua.Connect(1, '127.0.0.1', {port})");
            var ticks = Common.Utils.TickManager.GetIns();
            WaitUp(lua, () => ticks.Update(0.001f));
            int rc = Pipeline("echo round trip", messages, window, n => lua.DoString("send(" + n + ")"),
                () => ticks.Update(0.001f), () => Convert.ToInt32(lua.GetValue("received")));
            lua.DoString("TcpGameClientForLua.RemoveListener(); TcpGameClientForLua.Close()");
            return rc;
        }
        finally
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.WaitForExit(5000);
        }
    }

    private static int SocketEcho(int messages, int window, bool luaBuilds, bool quiet = false)
    {
        using var server = StartServer("socket --port 0", out int port);
        using var lua = new ScriptState();
        try
        {
            lua.OpenLibs();
            lua.Binder.BindAll();
            lua.DoString("""
                EM, SM = Core.Manager.EventManager, Core.Manager.SocketManager
                sock = SM.instance
                up, received = false, 0
                EM.AddListener(sock, SM.SOCKET_CONNECT, "bench", function() up = true end)
                EM.AddListener(sock, SM.SOCKET_DATA, "bench", function(b) if b:ReadInt() == 7 then received = received + 1 end end)
                function send(n)
                    for i = 1, n do
                        local b = Core.Net.ByteBuffer()
                        b:WriteInt(7)
                        b:WriteString("ping")
                        sock:SendMessage(b)
                    end
                end
                sock:Init()
                """);
            lua.DoString($"sock:Connect('127.0.0.1', {port})");
            var bus = EventManager.instance;
            WaitUp(lua, bus.Update);
            void SendFromCs(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    var b = new Core.Net.ByteBuffer();
                    b.WriteInt(7);
                    b.WriteString("ping");
                    SocketManager.instance.SendMessage(b);
                }
            }
            int rc = Pipeline($"socket echo, messages built in {(luaBuilds ? "Lua" : "C#")}, a Lua listener reads each echo", messages, window,
                luaBuilds ? n => lua.DoString("send(" + n + ")") : SendFromCs, bus.Update, () => Convert.ToInt32(lua.GetValue("received")), quiet);
            SocketManager.instance.Close();
            bus.Update();
            lua.DoString("""
                EM.RemoveListener(sock, SM.SOCKET_CONNECT, "bench")
                EM.RemoveListener(sock, SM.SOCKET_DATA, "bench")
                """);
            return rc;
        }
        finally
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.WaitForExit(5000);
        }
    }
}
