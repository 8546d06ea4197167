using System.Diagnostics;
using System.Text;
using Runtime;

namespace Benchmarks;

/// <summary>
/// An asset package of 1,000 small assets: open it from a file, load every asset by name at once and then
/// asynchronously (through the frame loop), and check that the managed memory comes back to its level before
/// the loads once everything is unloaded.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure packages
/// </summary>
public static class AssetPackageMeasurements
{
    private const int Assets = 1000;
    private const int Rounds = 5;

    [Measurement("packages")]
    public static int Run(string[] args)
    {
        EngineLog.Quiet = true;
        World.StartFresh();
        string file = Path.Combine(Path.GetTempPath(), "bench-packages-" + Environment.ProcessId + ".pkb");
        var files = Enumerable.Range(0, Assets).Select(i => new KeyValuePair<string, byte[]>(
            $"items/item_{i:D4}.txt", Encoding.UTF8.GetBytes($"item {i}: " + new string((char)('a' + i % 26), 100 + i % 200)))).ToList();
        File.WriteAllBytes(file, PackageWriter.Write(files));
        var names = files.Select(f => Path.GetFileNameWithoutExtension(f.Key)).ToArray();
        Console.WriteLine($"package: {Assets} assets, {new FileInfo(file).Length} bytes");
        try
        {
            Cycle(file, names, async: false); // warm up both paths
            Cycle(file, names, async: true);
            long before = Settled();
            double syncBest = double.MaxValue, asyncBest = double.MaxValue, openBest = double.MaxValue;
            for (int r = 0; r < Rounds; r++)
            {
                var (open, sync) = Cycle(file, names, async: false);
                var (_, asy) = Cycle(file, names, async: true);
                openBest = Math.Min(openBest, open);
                syncBest = Math.Min(syncBest, sync);
                asyncBest = Math.Min(asyncBest, asy);
            }
            long after = Settled();
            Console.WriteLine($"open (header and table): {openBest * 1000:F3} ms");
            Console.WriteLine($"load by name at once:     {syncBest * 1e6 / Assets:F2} us per asset ({syncBest * 1000:F2} ms for {Assets})");
            Console.WriteLine($"load asynchronously:      {asyncBest * 1e6 / Assets:F2} us per asset ({asyncBest * 1000:F2} ms for {Assets}, one frame)");
            Console.WriteLine($"managed memory before loads {before / 1024.0:F1} KiB, after unloading everything {after / 1024.0:F1} KiB (difference {(after - before) / 1024.0:F1} KiB)");
            bool back = after - before < 256 * 1024;
            Console.WriteLine(back ? "memory came back to its level" : "MEMORY DID NOT COME BACK");
            return back ? 0 : 1;
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Opens, loads every asset, checks them, unloads everything; answers (open seconds, load seconds).</summary>
    private static (double Open, double Load) Cycle(string file, string[] names, bool async)
    {
        var sw = Stopwatch.StartNew();
        var p = AssetPackage.OpenFile(file) ?? throw new InvalidOperationException("package did not open");
        double open = sw.Elapsed.TotalSeconds;
        sw.Restart();
        int found = 0;
        if (!async)
        {
            foreach (var n in names)
                if (p.LoadAsset<TextAsset>(n) != null) found++;
        }
        else
        {
            var ops = new AssetLoadOperation[names.Length];
            for (int i = 0; i < names.Length; i++) ops[i] = p.LoadAssetAsync<TextAsset>(names[i]);
            while (ops.Any(o => !o.IsDone)) World.Current.Step();
            found = ops.Count(o => o.Asset != null);
        }
        double load = sw.Elapsed.TotalSeconds;
        if (found != names.Length) throw new InvalidOperationException($"{found} of {names.Length} assets loaded");
        p.Unload(unloadLoadedAssets: true);
        return (open, load);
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
