using System.Diagnostics;
using Core;
using PackTool;
using Runtime;
using Runtime.Testing;

namespace Benchmarks;

/// <summary>
/// The phone's first-launch copy of scrambled bundles against `cp -r` of the plain files, with the cost of the
/// main thread's poll; and the older bundle list's five-load gate with many loads waiting, against an idle frame.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure copiers
/// </summary>
public static class CopierMeasurements
{
    private const int Bundles = 2000;
    private const int BundleSize = 32 * 1024; // 2,000 x 32 KiB = 64 MiB
    private const int Rounds = 3;

    [Measurement("copiers")]
    public static int Run(string[] args)
    {
        EngineLog.Quiet = true;
        string root = Path.Combine(Path.GetTempPath(), "bench-copiers-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            int rc = MeasurePhoneCopy(root);
            MeasureLoadGate();
            return rc;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static int MeasurePhoneCopy(string root)
    {
        string plain = Path.Combine(root, "bundles");
        var rnd = new Random(7);
        var block = new byte[BundleSize];
        for (int i = 0; i < Bundles; i++)
        {
            // Half random, half repeated: bundles compress, but not to nothing.
            rnd.NextBytes(block.AsSpan(0, BundleSize / 2));
            block.AsSpan(0, BundleSize / 2).CopyTo(block.AsSpan(BundleSize / 2));
            string file = Path.Combine(plain, "d" + i % 20, "b" + i + ".pkb");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, block);
        }
        AssetConst.SetRoots(Path.Combine(root, "data"), Path.Combine(root, "packaged"));
        BundleTree.Scramble(plain, AssetConst.localStreamURI.TrimEnd('/'), new BundleTree.Options(true, true, true, null));
        AssetConst.IOS_Assets_ChangeName = AssetConst.IOS_Assets_ChangeSize = AssetConst.IOS_Assets_UseXXtea = true;
        BundleCreater.SetFileDic();
        var table = AssetConst.VerToDic(File.ReadAllText(AssetConst.localStreamURI + BundleTree.SizeTableFile));
        double mb = (double)Bundles * BundleSize / 1e6;

        double best = double.MaxValue, bestCp = double.MaxValue, pollNs = 0;
        for (int r = 0; r < Rounds; r++)
        {
            if (Directory.Exists(AssetConst.localCacheURI)) Directory.Delete(AssetConst.localCacheURI, true);
            bool done = false;
            long polls = 0, pollTicks = 0;
            var sw = Stopwatch.StartNew();
            DecodeIOSApp.StartCopy(table, () => done = true, null, (k, t, s) => throw new InvalidOperationException(t));
            while (!done)
            {
                long t0 = Stopwatch.GetTimestamp();
                DecodeIOSApp.UpdateCopy();
                pollTicks += Stopwatch.GetTimestamp() - t0;
                polls++;
                Thread.Sleep(1); // one poll a frame, as the update engine does
            }
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
            pollNs = pollTicks * 1e9 / Stopwatch.Frequency / polls;

            string copy = Path.Combine(root, "cp");
            if (Directory.Exists(copy)) Directory.Delete(copy, true);
            sw.Restart();
            using (var p = Process.Start(new ProcessStartInfo("cp", new[] { "-r", plain, copy }) { UseShellExecute = false })!) p.WaitForExit();
            bestCp = Math.Min(bestCp, sw.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"phone copy of {Bundles} scrambled bundles ({mb:F0} MB): {best * 1000:F0} ms ({mb / best:F0} MB/s)");
        Console.WriteLine($"cp -r of the plain files:                 {bestCp * 1000:F0} ms ({mb / bestCp:F0} MB/s)");
        Console.WriteLine($"rate relative to cp -r: {bestCp / best:F2}x (goal >= 0.5x); main-thread poll {pollNs:F0} ns (one lock)");
        DecodeIOSApp.ResetForTests();
        return bestCp / best >= 0.5 ? 0 : 1;
    }

    private static void MeasureLoadGate()
    {
        using var host = new HeadlessHost(dt: 0.01, prefix: "bench-gate");
        new SceneObject("GameRoot").AddComponent<Engine>();
        BundleLoader.LoadStep = null; // loads never end: five run, the rest wait behind the gate
        const int Frames = 2000;
        host.Step(50);
        double idle = FrameMicroseconds(host, Frames);
        for (int i = 0; i < 1000; i++) BundleManager.instance.Load(new VersionBundle { id = "b" + i, url = "b" + i + ".pkb" }, null, null);
        host.Step(50);
        double queued = FrameMicroseconds(host, Frames);
        Console.WriteLine($"frame with 995 loads waiting behind the gate: {queued:F1} us, idle frame {idle:F1} us " +
                          $"(one routine checks the waiting loads every 0.2 s of game time, every 20th frame here)");
        BundleManager.instance.Unloads(BundleManager.instance.GetAllBundleLoader().Keys, true);
    }

    private static double FrameMicroseconds(HeadlessHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        return sw.Elapsed.TotalMilliseconds * 1000 / frames;
    }
}
