using System.Diagnostics;
using System.Text;
using Core;
using Runtime;

namespace Benchmarks;

/// <summary>
/// The asset manager over 1,000 small bundles in the cache folder: every path loaded at once, then every path
/// loaded asynchronously (the loads advanced by the manager's step), each released again; managed memory
/// after everything is released must come back to its level before the loads.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure assetmgr
/// </summary>
public static class AssetMgrMeasurements
{
    private const int Paths = 1000;
    private const int Rounds = 3;

    [Measurement("assetmgr")]
    public static int Run(string[] args)
    {
        EngineLog.Quiet = true;
        EngineLog.Sink = null;
        Logger.level = Logger.LogLevel.ERROR;
        World.StartFresh();
        string root = Path.Combine(Path.GetTempPath(), "bench-assetmgr-" + Environment.ProcessId);
        try
        {
            AssetConst.SetRoots(Path.Combine(root, "persistent"), Path.Combine(root, "packaged"));
            var paths = Enumerable.Range(0, Paths).Select(i => $"gui/item_{i:D4}").ToArray();
            foreach (var p in paths)
            {
                string file = Path.Combine(AssetConst.localCacheURI, p + AssetConst.BUNDLE_EXTENSION);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, PackageWriter.Write(new Dictionary<string, byte[]>
                {
                    [Path.GetFileName(p) + ".txt"] = Encoding.UTF8.GetBytes(p + new string('x', 150)),
                }));
            }
            AssetMgr.useUpdate = true;
            var mgr = AssetMgr.instance;
            Cycle(mgr, paths, async: false);
            Cycle(mgr, paths, async: true);
            long before = Settled();
            double syncBest = double.MaxValue, asyncBest = double.MaxValue;
            for (int r = 0; r < Rounds; r++)
            {
                syncBest = Math.Min(syncBest, Cycle(mgr, paths, async: false));
                asyncBest = Math.Min(asyncBest, Cycle(mgr, paths, async: true));
            }
            long after = Settled();
            Console.WriteLine($"GetAsset (open bundle file, load, record): {syncBest * 1e6 / Paths:F1} us per path");
            Console.WriteLine($"GetAssetAsync (file request, bundle, load, record): {asyncBest * 1e6 / Paths:F1} us per path");
            Console.WriteLine($"managed memory before {before / 1024.0:F1} KiB, after releasing everything {after / 1024.0:F1} KiB (difference {(after - before) / 1024.0:F1} KiB)");
            bool back = after - before < 256 * 1024 && mgr.GetCacheInfo().Length == 0 && AssetPackage.AllOpen.Count == 0;
            Console.WriteLine(back ? "memory came back to its level" : "MEMORY DID NOT COME BACK");
            return back ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double Cycle(AssetMgr mgr, string[] paths, bool async)
    {
        var sw = Stopwatch.StartNew();
        int found = 0;
        if (!async)
        {
            foreach (var p in paths)
                if (mgr.GetAsset<TextAsset>(p, AssetType.uiModule) != null) found++;
        }
        else
        {
            int done = 0;
            foreach (var p in paths)
                mgr.GetAssetAsync<TextAsset>(p, AssetType.uiModule, t => { done++; if (t != null) found++; });
            while (done < paths.Length)
            {
                World.Current.Step();
                mgr.Step();
                if (done < paths.Length) Thread.Yield();
            }
        }
        double seconds = sw.Elapsed.TotalSeconds;
        if (found != paths.Length) throw new InvalidOperationException($"{found} of {paths.Length} loaded");
        foreach (var p in paths) mgr.UnLoadAsset(p, true, 1);
        return seconds;
    }

    private static long Settled()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
