using System.Diagnostics;
using Core;
using Fixtures;
using Runtime;
using Widgets.Testing;

namespace Benchmarks;

/// <summary>
/// launcher-frames: frame time of the first scene with the loading panel shown, first with the launcher idle
/// (the anchor), then, in the same run, while the update engine downloads one 64 MiB archive from nginx on
/// 127.0.0.1. A frame is the world's step (UI included, drawn to the recording back end) and the launcher step.
/// Goals: download median within 1.2x of the anchor's; no download frame above 3x the anchor's median.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure launcher-frames
/// </summary>
public static class LauncherMeasurement
{
    private const int ArchiveSize = 64 << 20;
    private const int AnchorFrames = 2000;

    [Measurement("launcher-frames")]
    public static int Run(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "bench-launcher-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            string tree = Path.Combine(root, "tree");
            Directory.CreateDirectory(Path.Combine(tree, "ver", "and"));
            File.WriteAllText(Path.Combine(tree, "ver", "and", "auditVersion.txt"), "");
            File.WriteAllText(Path.Combine(tree, "ver", "and", "versionData.txt"), "and;1;1.0.0;1=0,2=" + ArchiveSize + ";1.1.2;");
            Directory.CreateDirectory(Path.Combine(tree, "res", "and"));
            // Written in pieces: one 64 MiB array would put a full collection into the measured frames.
            using (var archive = File.Create(Path.Combine(tree, "res", "and", "update.upk1")))
            {
                var piece = new byte[1 << 16];
                var random = new Random(5);
                for (int done = 0; done < ArchiveSize; done += piece.Length)
                {
                    random.NextBytes(piece);
                    archive.Write(piece);
                }
            }
            using var nginx = NginxServer.Start(tree);

            EngineLog.Quiet = true;
            var ui = new UiTestHost();
            ui.CameraObject.AddComponent<Camera>();
            AppState.UseDataFolder(Path.Combine(root, "data"));
            BuiltInResources.Root = Path.GetDirectoryName(ProbeFiles.RepoFile("content", "versionData.txt"))!;
            AssetConst.RefreshRoots();
            AppState.ReachabilityOverride = Reachability.LocalAreaNetwork; // no size question
            var game = new SceneObject("GameRoot", ui.World);
            game.SetActive(false);
            game.AddComponent<GameConfig>().useLocalAssets = false;
            game.AddComponent<Engine>();
            game.AddComponent<Scene>();
            game.SetActive(true);
            Logger.level = Logger.LogLevel.ERROR;
            string url = nginx.BaseUrl;
            VersionMgr.SetUpdateUrls(url + "res/", url + "ver/", url + "res/", url + "ver/");

            var launcher = AssetsBehaviour.instance;
            launcher.Init(true);
            // The SDK adapter's ready notice starts a run at the end of Init, with the loading panel. The
            // anchor needs the launcher idle, so that run stops before its first step; the measured run is
            // started again below.
            VersionMgr.instance.Clear();
            // The update engine's start turns update-mode lookups on; this tree has no bundles, so templates
            // come from the built-in folder.
            AssetMgr.useUpdate = false;
            if (launcher._loadPanel == null) throw new InvalidOperationException("the launcher made no loading panel");
            VersionMgr.SetUpdateUrls(url + "res/", url + "ver/", url + "res/", url + "ver/");

            void Frame()
            {
                ui.World.Step();
                launcher.Step();
            }

            for (int i = 0; i < 200; i++) Frame(); // warm-up
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var anchor = new List<double>();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < AnchorFrames; i++) anchor.Add(Time(Frame));
            double anchorBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)AnchorFrames;

            // The panel's own cost: a frame whose progress repeats the shown values, and one whose values change.
            var panel = launcher._loadPanel!;
            var same = new List<double>();
            var changed = new List<double>();
            for (int i = 0; i < AnchorFrames; i++)
            {
                same.Add(Time(() => { panel.SetSliderValue(0.5f); panel.SetLoading("正在下载资源...1.00/2.00MB"); Frame(); }));
                float v = (i % 100) / 100f;
                changed.Add(Time(() => { panel.SetSliderValue(v); panel.SetLoading("正在下载资源..." + v.ToString("F2") + "/2.00MB"); Frame(); }));
            }
            Console.WriteLine($"launcher-frames: panel frame with unchanged progress median {Median(same) * 1000:F3} ms, with new progress "
                              + $"(bar, marker and status refilled) {Median(changed) * 1000:F3} ms");

            launcher.SetSdkState();
            AssetMgr.useUpdate = false;
            var download = new List<double>();
            var deadline = Stopwatch.StartNew();
            while (VersionMgr.instance.state != VersionMgr.UpdateState.load && deadline.Elapsed.TotalSeconds < 30) Frame();
            var gcFrames = new HashSet<int>();
            var downloadCpu = new List<double>();
            allocated = GC.GetAllocatedBytesForCurrentThread();
            while (VersionMgr.instance.state == VersionMgr.UpdateState.load && deadline.Elapsed.TotalSeconds < 60)
            {
                int gcs = GC.CollectionCount(0);
                double cpu = ThreadCpuClock.Seconds();
                download.Add(Time(Frame));
                downloadCpu.Add(ThreadCpuClock.Seconds() - cpu);
                if (GC.CollectionCount(0) != gcs) gcFrames.Add(download.Count - 1);
            }

            double downloadBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(1, download.Count);
            double a = Median(anchor), d = Median(download), worst = download.Count > 0 ? download.Max() : 0;
            Console.WriteLine($"launcher-frames: anchor (launcher idle, panel shown) median {a * 1000:F3} ms over {anchor.Count} frames; "
                              + $"during a 64 MiB download median {d * 1000:F3} ms over {download.Count} frames ({d / a:F2}x, goal <= 1.2x); "
                              + $"slowest download frame {worst * 1000:F3} ms ({worst / a:F1}x the anchor's median, goal <= 3x)");
            var slowest = download.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(5).Select(x => $"#{x.i} {x.t * 1000:F2} ms (cpu {downloadCpu[x.i] * 1000:F2} ms){(gcFrames.Contains(x.i) ? " (collection)" : "")}");
            Console.WriteLine("launcher-frames: slowest download frames " + string.Join(", ", slowest));
            Console.WriteLine($"launcher-frames: for comparison the anchor's slowest frame {anchor.Max() * 1000:F3} ms; 99th percentile anchor "
                              + $"{Percentile(anchor, 0.99) * 1000:F3} ms, download {Percentile(download, 0.99) * 1000:F3} ms; {gcFrames.Count} download frames held a collection");
            if (downloadCpu.Count > 0)
            {
                int most = downloadCpu.IndexOf(downloadCpu.Max());
                Console.WriteLine($"launcher-frames: main-thread CPU time: most in one download frame {downloadCpu[most] * 1000:F3} ms (#{most}, "
                                  + $"wall {download[most] * 1000:F3} ms); the last frame (hand-off to extraction) {downloadCpu[^1] * 1000:F3} ms");
            }
            Console.WriteLine($"launcher-frames: main-thread allocation per frame: anchor {anchorBytes:F0} B, download {downloadBytes:F0} B");
            VersionMgr.instance.Clear();
            Threader.Clear();
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double Time(Action frame)
    {
        long t = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    private static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }
}
