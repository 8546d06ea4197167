using System.Diagnostics;
using Common.Net;
using Common.Utils;

namespace Benchmarks;

/// <summary>
/// Game connection figures: the body scrambler and frame writer on 1 KiB bodies (MB/s), and an echo round trip of
/// 100,000 pipelined messages through the real registry and connection against the dev game server, run as its own
/// process so that the CPU time measured here is the client's alone.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure gamenet [messages] [window]
/// </summary>
public static class GameNetMeasurements
{
    [Measurement("gamenet")]
    public static int Run(string[] args)
    {
        int messages = args.Length > 0 ? int.Parse(args[0]) : 100_000;
        int window = args.Length > 1 ? int.Parse(args[1]) : 2_000;
        Runtime.EngineLog.Quiet = true;
        Logger.level = Logger.LogLevel.ERROR;
        Scrambler();
        return EchoLoop(messages, window);
    }

    private static void Scrambler()
    {
        var body = new byte[1024];
        new Random(3).NextBytes(body);
        const int rounds = 200_000;
        for (int i = 0; i < 10_000; i++) TcpBuffer.Encrypt(1001, i, body.Length, body);

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) TcpBuffer.Encrypt(1001, i, body.Length, body);
        sw.Stop();
        Console.WriteLine($"scramble 1 KiB: {rounds * 1024.0 / 1e6 / sw.Elapsed.TotalSeconds:F1} MB/s ({sw.Elapsed.TotalMilliseconds * 1e3 / rounds:F2} us/body)");

        long bytes = 0;
        sw.Restart();
        for (int i = 0; i < rounds; i++) bytes += TcpGameClientX.SendPackData.TransBytes(1001, body, i).Length;
        sw.Stop();
        Console.WriteLine($"frame 1 KiB (copy + scramble + header): {bytes / 1e6 / sw.Elapsed.TotalSeconds:F1} MB/s ({sw.Elapsed.TotalMilliseconds * 1e3 / rounds:F2} us/frame)");
    }

    internal static int EchoLoop(int messages, int window)
    {
        using var server = new DevGameServerProcess("--mode echo");
        int port = server.Port;

        int received = 0;
        bool up = false;
        TcpGameClientForLua.Init();
        TcpGameClientForLua.AddListener((_, status, cmd, _) =>
        {
            if (status is string s) up = s == "event_connection_succeed";
            else if (cmd == 1001) received++;
        });
        TcpGameClientForLua.Connect(1, "127.0.0.1", port);
        var mgr = TickManager.GetIns();
        var wait = Stopwatch.StartNew();
        while (!up && wait.ElapsedMilliseconds < 10_000)
        {
            mgr.Update(0.001f);
            Thread.Sleep(1);
        }
        if (!up) throw new InvalidOperationException("no connection");

        byte[] body = { 0x81, 0xA2, 0x69, 0x64, 0x07 };
        var proc = Process.GetCurrentProcess();
        TimeSpan cpu0 = proc.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        int sent = 0, frames = 0;
        while (received < messages && sw.ElapsedMilliseconds < 120_000)
        {
            while (sent < messages && sent - received < window)
            {
                TcpGameClientForLua.SendMessage(1, 1001, body);
                sent++;
            }
            mgr.Update(0.001f);
            frames++;
            Thread.Sleep(1); // a frame; the client never spins
        }
        sw.Stop();
        proc.Refresh();
        TimeSpan cpu = proc.TotalProcessorTime - cpu0;
        Console.WriteLine($"echo round trip: {received} of {messages} messages in {sw.Elapsed.TotalSeconds:F2} s = {received / sw.Elapsed.TotalSeconds:F0} messages/s " +
                          $"(window {window}, {frames} frames)");
        Console.WriteLine($"client CPU: {cpu.TotalMilliseconds:F0} ms = {cpu.TotalMilliseconds * 1000 / Math.Max(1, received):F2} us/message " +
                          $"(main loop and connection thread; the 24 ms pass is 24000 us)");
        Console.WriteLine($"net delay at the end: {TcpGameClientForLua.GetNetDelay(1)} ms");
        TcpGameClientForLua.Close();
        return received == messages ? 0 : 1;
    }
}
