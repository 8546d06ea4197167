using System.Buffers.Binary;
using System.Diagnostics;
using Common.Net;
using Common.Utils;

namespace Benchmarks;

/// <summary>
/// A flooding game server (tiny valid frames as fast as TCP takes them) against the real registry and connection,
/// with frames at 60 per second: the peak memory of this process, the frames run, and whether every frame the
/// server sent arrived in order. "unbounded" lifts the queue bounds to show what they prevent.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure gameflood [seconds] [unbounded]
/// </summary>
public static class GameNetFloodMeasurement
{
    [Measurement("gameflood")]
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 12;
        bool unbounded = args.Contains("unbounded");
        if (unbounded)
        {
            NetSettings.MaxQueuedEvents = int.MaxValue;
            NetSettings.MaxQueuedBytes = int.MaxValue;
        }
        Runtime.EngineLog.Quiet = true;
        Logger.level = Logger.LogLevel.ERROR;

        using var server = new DevGameServerProcess("--mode flood --flood-seconds " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int port = server.Port;

        int received = 0, outOfOrder = 0, sent = -1;
        bool up = false;
        TcpGameClientForLua.Init();
        TcpGameClientForLua.AddListener((_, status, cmd, body) =>
        {
            if (status is string s) { up |= s == "event_connection_succeed"; return; }
            int seq = BinaryPrimitives.ReadInt32BigEndian(((byte[])body!).AsSpan(1));
            if (cmd == 1002) sent = seq;
            else if (seq != received++) outOfOrder++;
        });
        var proc = Process.GetCurrentProcess();
        long baseline = proc.WorkingSet64;
        TcpGameClientForLua.Connect(1, "127.0.0.1", port);
        var mgr = TickManager.GetIns();
        var clock = Stopwatch.StartNew();
        int frames = 0;
        long peak = 0;
        double floodEnd = 0;
        // Unbounded, the end frame waits behind everything queued: the run stops a second after the flood.
        double limit = unbounded ? seconds + 1 : seconds + 120;
        while (clock.Elapsed.TotalSeconds < limit && (sent < 0 || received < sent))
        {
            mgr.Update(1f / 60);
            frames++;
            if (sent >= 0 && floodEnd == 0) floodEnd = clock.Elapsed.TotalSeconds;
            proc.Refresh();
            peak = Math.Max(peak, proc.WorkingSet64);
            Thread.Sleep(16);
        }
        Console.WriteLine($"flood {seconds:F0} s: {received} frames delivered of {sent} sent, {outOfOrder} out of order, " +
                          $"{frames} client frames in {clock.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"client memory: {baseline / 1048576.0:F0} MiB before, peak {peak / 1048576.0:F0} MiB " +
                          $"(bounds {NetSettings.MaxQueuedEvents} events, {NetSettings.MaxQueuedBytes / 1048576} MiB)");
        TcpGameClientForLua.Close();
        return unbounded || (sent >= 0 && received == sent && outOfOrder == 0) ? 0 : 1;
    }
}
