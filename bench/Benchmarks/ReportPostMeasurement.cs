using System.Diagnostics;
using Core;
using DevServers;
using Runtime;

namespace Benchmarks;

/// <summary>
/// report-post-frames: main-thread time of a frame that starts a funnel post and an activation report, against a
/// log host on 127.0.0.1 that never answers, next to idle frames of the same world (the anchor). The posts run on
/// pool threads, so the frames that start them should cost about what idle frames cost.
/// Goal: post-frame median within 1.5x of the anchor's plus 0.05 ms; no post frame above 5 ms.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure report-post-frames
/// </summary>
public static class ReportPostMeasurement
{
    private const int Frames = 400;

    [Measurement("report-post-frames")]
    public static int Run(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "bench-report-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        using var server = LogServer.Start(mode: LogServer.Answer.Never);
        try
        {
            EngineLog.Quiet = true;
            var world = World.StartFresh(new FixedStepClock(1.0 / 60));
            AppState.UseDataFolder(Path.Combine(root, "data"));
            File.WriteAllText(Path.Combine(AppState.PersistentDataPath, ClientSettings.FileName),
                "{\"report\":{\"host\":\"" + server.BaseUrl + "/\",\"postTimeoutSeconds\":\"30\"},\"funnel\":{\"host\":\"" + server.BaseUrl + "\"}}");
            ClientSettings.DataFolder = AppState.PersistentDataPath;
            var o = new SceneObject("GameRoot");
            o.SetActive(false);
            var log = o.AddComponent<LogHelp>();
            o.SetActive(true);
            log.InitDeviceInfo();
            var funnel = DataAnalysisToSDK.Instantce;
            for (int i = 0; i < 30; i++) Time(world, null); // warm-up, posts' code paths included
            Time(world, () => { funnel.SendGameDataToSDK(funnel.DataType_InstallApp, "{}"); log.ActiveGameHttpRequest(); });

            var idle = new List<double>();
            var posting = new List<double>();
            for (int i = 0; i < Frames; i++)
            {
                idle.Add(Time(world, null));
                posting.Add(Time(world, () => { funnel.SendGameDataToSDK(funnel.DataType_InstallApp, "{}"); log.ActiveGameHttpRequest(); }));
            }
            for (int i = 0; i < 100 && server.Requests.Count < 4; i++) Time(world, null); // the posts' starts, a frame late
            server.WaitFor(4, 5000); // posts queue for the connections a host that never answers keeps busy
            double a = Median(idle), p = Median(posting), worst = posting.Max();
            Console.WriteLine($"report-post-frames: idle frame median {a * 1000:F3} ms; frame starting a funnel post and a report median {p * 1000:F3} ms, " +
                              $"slowest {worst * 1000:F3} ms over {Frames} frames each; {server.Requests.Count} posts reached the host so far (it never answers; the rest wait for a connection)");
            bool ok = p <= a * 1.5 + 0.00005 && worst <= 0.005;
            Console.WriteLine("report-post-frames: " + (ok ? "goal met" : "goal MISSED"));
            return ok ? 0 : 1;
        }
        finally
        {
            ClientSettings.DataFolder = null;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double Time(World world, Action? work)
    {
        long t = Stopwatch.GetTimestamp();
        work?.Invoke();
        world.Step();
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
