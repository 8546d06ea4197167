using System.Diagnostics;
using Core;
using Core.Utilities;
using Runtime;

namespace Benchmarks;

/// <summary>
/// Getting and recycling 10,000 instances of one UI template through the resource store, with pooling off
/// (every get copies the template, every recycle releases and destroys) and on (a warm pool hands back the
/// idle instances): time per get and per recycle, and managed bytes allocated per warm pooled get, which must
/// stay far below one object tree (a warm pooled get hands back an existing instance, it builds nothing).
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure resourcer-pool [COUNT]
/// </summary>
public static class ResourcerPoolMeasurements
{
    [Measurement("resourcer-pool")]
    public static int Run(string[] args)
    {
        int Count = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 10_000;
        EngineLog.Quiet = true;
        Logger.level = Logger.LogLevel.ERROR;
        var world = World.StartFresh();
        string root = Path.Combine(Path.GetTempPath(), "bench-resourcer-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "GUI"));
        var tree = new SceneObject("Item");
        for (int i = 0; i < 4; i++) new SceneObject("Child" + i).SetParent(tree, keepWorldTransform: false);
        File.WriteAllText(Path.Combine(root, "GUI", "Item.template"), TemplateJsonWriter.Write(tree));
        EngineObject.DestroyNow(tree);
        BuiltInResources.Root = root;
        AssetMgr.debugFlg = true;
        var items = new SceneObject[Count];
        try
        {
            Resourcer.Recycle(Resourcer.Get("GUI", "Item"), false); // template read once, outside the timings
            world.Step();

            // Pooling off.
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Count; i++) items[i] = Resourcer.Get("GUI", "Item")!;
            double getCopy = sw.Elapsed.TotalMicroseconds / Count;
            long treeBytes = MeasureOneCopy();
            sw.Restart();
            for (int i = 0; i < Count; i++) Resourcer.Recycle(items[i], false);
            double recycleDestroy = sw.Elapsed.TotalMicroseconds / Count;
            world.Step();

            // Pooling on: fill the pool, then get and recycle from a warm pool.
            for (int i = 0; i < Count; i++) items[i] = Resourcer.Get("GUI", "Item")!;
            sw.Restart();
            for (int i = 0; i < Count; i++) Resourcer.Recycle(items[i]);
            double recyclePool = sw.Elapsed.TotalMicroseconds / Count;
            var firstIdle = items[Count - 1];
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < Count; i++) items[i] = Resourcer.Get("GUI", "Item")!;
            double getPool = sw.Elapsed.TotalMicroseconds / Count;
            double bytesPerGet = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Count;
            bool reused = ReferenceEquals(items[0], firstIdle);

            Console.WriteLine($"instances: {Count} of a template with 4 children (one copy allocates {treeBytes} bytes)");
            Console.WriteLine($"pooling off: get {getCopy:F2} us, recycle (release and destroy) {recycleDestroy:F2} us");
            Console.WriteLine($"pooling on:  get {getPool:F2} us, recycle (to the pool) {recyclePool:F2} us, {bytesPerGet:F1} bytes allocated per warm get, same objects handed back: {reused}");
            bool ok = reused && bytesPerGet < treeBytes / 4.0;
            Console.WriteLine(ok ? "ok: a warm pooled get builds no object tree" : "FAIL: a warm pooled get allocated like a copy");
            return ok ? 0 : 1;
        }
        finally
        {
            Resourcer.Clear();
            AssetMgr.instance.UnloadAll();
            BuiltInResources.Root = AppState.ResourcesPath;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static long MeasureOneCopy()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var go = Resourcer.Get("GUI", "Item");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Resourcer.Recycle(go, false);
        return bytes;
    }
}
