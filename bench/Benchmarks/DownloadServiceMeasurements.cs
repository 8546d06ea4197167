using System.Diagnostics;
using Core;
using Fixtures;
using Runtime;

namespace Benchmarks;

/// <summary>
/// The scripts' download service and the application-split pack against nginx on loopback:
///   download-service  DownLoadEx of a 256 MiB file on the service's thread against curl in the same run, then the
///                     process CPU used over one second with the finished job still in its slot (idle thread)
///   split-unpack      a split pack of 5,000 small entries fetched and unpacked through the update engine: the
///                     unpack phase against PackFolder.Unpack of the same pack called directly, and the longest
///                     main-thread frame (4 ms of work plus the engine's step) against the idle frames' median
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure download-service (or split-unpack)
/// </summary>
public static class DownloadServiceMeasurements
{
    [Measurement("download-service")]
    public static int Download(string[] args)
    {
        using var env = new UpdateMeasurements.EngineEnv();
        Directory.CreateDirectory(AssetConst.localCacheURI);
        string www = env.Folder("www");
        UpdateMeasurements.WriteRandom(Path.Combine(www, "big.bin"), 256 << 20, 3);
        using var nginx = NginxServer.Start(www);
        string target = Path.Combine(AssetConst.localCacheURI, "big.bin");
        double ours = double.MaxValue, curl = double.MaxValue;
        DownLoadFile.StartDownThreader();
        for (int r = 0; r < 3; r++)
        {
            DownLoadFile.Stop();
            File.Delete(target);
            var sw = Stopwatch.StartNew();
            if (!DownLoadFile.DownLoadEx(nginx.BaseUrl + "big.bin", target, 0)) throw new InvalidOperationException("refused");
            while (DownLoadFile.downStatus == 1) Thread.Sleep(1);
            ours = Math.Min(ours, sw.Elapsed.TotalSeconds);
            if (DownLoadFile.downStatus != 2 || new FileInfo(target).Length != 256 << 20) throw new InvalidOperationException("download failed: " + DownLoadFile.downError);
            curl = Math.Min(curl, UpdateMeasurements.Curl(nginx.BaseUrl + "big.bin", Path.Combine(env.Root, "curl.bin")));
        }
        Console.WriteLine($"DownLoadEx, 256 MiB: {ours * 1000:F0} ms ({(256 << 20) / ours / 1e6:F0} MB/s); curl -s -o: {curl * 1000:F0} ms; "
                          + $"speed relative to curl {curl / ours:F2}x (goal >= 0.7x)");
        // The finished job stays in its slot until Stop; its thread must not spin over it.
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        Thread.Sleep(1000);
        self.Refresh();
        double idleMs = (self.TotalProcessorTime - cpu0).TotalMilliseconds;
        Console.WriteLine($"process CPU over 1 s with the finished job in its slot: {idleMs:F0} ms (a spinning thread would use about 1000 ms)");
        DownLoadFile.ResetForTests();
        return 0;
    }

    [Measurement("split-unpack")]
    public static int SplitUnpack(string[] args)
    {
        using var env = new UpdateMeasurements.EngineEnv();
        Directory.CreateDirectory(AssetConst.localCacheURI);
        string src = env.Folder("split");
        var rnd = new Random(9);
        for (int i = 0; i < 5000; i++)
        {
            string dir = Path.Combine(src, "d" + (i % 50));
            Directory.CreateDirectory(dir);
            var data = new byte[200 + rnd.Next(1800)];
            for (int k = 0; k < data.Length; k++) data[k] = (byte)('a' + rnd.Next(8));
            File.WriteAllBytes(Path.Combine(dir, "f" + i + ".txt"), data);
        }
        string www = env.Folder("www");
        string pack = Path.Combine(www, "res", "and", "appSpliteUpk1");
        PackFolder.Pack(src, pack, null, LZ4Helper.Compress);
        long packLength = new FileInfo(pack).Length;

        // Direct calls, same arguments as the engine's (1 ms pause per entry), and without the pause.
        double direct = double.MaxValue, directNoPause = double.MaxValue;
        for (int r = 0; r < 2; r++)
        {
            direct = Math.Min(direct, TimeUnpack(env, pack, sleep: true));
            directNoPause = Math.Min(directNoPause, TimeUnpack(env, pack, sleep: false));
        }

        using var nginx = NginxServer.Start(www);
        var vm = VersionMgr.instance;
        var idle = Frames(vm, 2000);
        double idleMedian = UpdateMeasurements.Median(idle), idleLongest = idle.Max();
        double unpack = double.MaxValue, worstFrame = 0;
        for (int r = 0; r < 2; r++)
        {
            vm.ResetForTests();
            Directory.Delete(AssetConst.localCacheURI, true);
            Directory.CreateDirectory(AssetConst.localCacheURI);
            VersionMgr.SetUpdateUrls(nginx.BaseUrl + "res/", nginx.BaseUrl + "ver/", nginx.BaseUrl + "res/", nginx.BaseUrl + "ver/");
            vm.installVD.SetData("and;1;1.0.0;1=0;1.1.1;");
            Stopwatch? phase = null;
            double seconds = -1;
            vm.AppSplitLoad(null, null, s =>
            {
                if (s == VersionMgr.UpdateState.deCodeAppSplit) phase = Stopwatch.StartNew();
                if (s == VersionMgr.UpdateState.done && phase != null) seconds = phase.Elapsed.TotalSeconds;
            }, (k, t) => throw new InvalidOperationException(k + " " + t), 0);
            var frames = new List<double>();
            while (seconds < 0)
            {
                var st = vm.state;
                int collections = GC.CollectionCount(0);
                var f = Frames(vm, 1)[0];
                frames.Add(f);
                if (f > 8 && Environment.GetEnvironmentVariable("BENCH_TRACE") != null)
                    Console.WriteLine($"  frame {frames.Count} in {st}: {f:F2} ms{(GC.CollectionCount(0) != collections ? " (collection)" : "")}");
            }
            unpack = Math.Min(unpack, seconds);
            worstFrame = Math.Max(worstFrame, frames.Max());
        }
        Console.WriteLine($"split pack of 5,000 entries ({packLength / 1024} KiB): unpack phase {unpack * 1000:F0} ms; "
                          + $"PackFolder.Unpack direct {direct * 1000:F0} ms ({unpack / direct:F2}x, goal <= 1.2x); without the 1 ms pauses {directNoPause * 1000:F0} ms");
        Console.WriteLine($"frames (4 ms of work + engine step): idle median {idleMedian:F2} ms, longest during download and unpack {worstFrame:F2} ms "
                          + $"({worstFrame / idleMedian:F2}x, goal <= 2x); longest of 2,000 idle frames {idleLongest:F2} ms");
        return 0;
    }

    private static double TimeUnpack(UpdateMeasurements.EngineEnv env, string pack, bool sleep)
    {
        string outDir = Path.Combine(env.Root, "direct");
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        var sw = Stopwatch.StartNew();
        PackFolder.Unpack(pack, outDir + "/", null, LZ4Helper.DeCompress, new List<string>(), false, sleep);
        return sw.Elapsed.TotalSeconds;
    }

    // Frames as a game runs them: about 4 ms of main-thread work, then the engine's step.
    private static List<double> Frames(VersionMgr vm, int count)
    {
        var times = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalMilliseconds < 4) { }
            MainThread.RunPending();
            vm.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }



}
