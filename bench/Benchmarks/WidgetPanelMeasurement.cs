using System.Diagnostics;
using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Benchmarks;

/// <summary>
/// A panel of N atlas sprites where one sprite changes colour (or moves) each frame: the frame's UI work (panel
/// update, batching, engine draw list) should not grow with the number of unchanged widgets.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure widgets [--engine-list]
/// (with --engine-list the UI's items are also copied into the UI camera's engine draw list, as the back end draws them).
/// </summary>
public static class WidgetPanelMeasurement
{
    [Measurement("widgets")]
    public static int Run(string[] args)
    {
        Widgets.Rendering.EngineDrawBridge.FillCameraDrawLists = args.Contains("--engine-list");
        Console.WriteLine($"cores {Environment.ProcessorCount}, server GC {System.Runtime.GCSettings.IsServerGC}, engine draw list {Widgets.Rendering.EngineDrawBridge.FillCameraDrawLists}");
        Console.WriteLine("widgets  watch  change  ui us(p50)  ui us(p99)  frame us(p50)  frame(p99)  bytes/frame  gen0");
        Baseline();
        TransformSets();
        foreach (int n in new[] { 200, 2000, 20000 })
            foreach (bool watch in new[] { true, false })
                foreach (bool move in new[] { false, true })
                    Measure(n, watch, move);
        return 0;
    }

    /// <summary>The engine's own frame with the UI root and camera but no widgets, for the allocation floor.</summary>
    private static void Baseline()
    {
        var host = new UiTestHost(dt: 1.0 / 60.0);
        host.CameraObject.AddComponent<Camera>();
        host.World.DrawBackEnd = null; // no recorder: it allocates its own per-frame record
        host.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.Step(2000);
        Console.WriteLine($"empty UI world: {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 2000} bytes/frame");
    }

    /// <summary>What the change notice costs the engine: transform sets on objects nobody watches (nearly all of them).</summary>
    private static void TransformSets()
    {
        World.StartFresh();
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.SetParent(parent, false);
        const int sets = 5_000_000;
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < sets; i++)
            {
                o.LocalPosition = new Vector3(i & 7, 0, 0);
                o.LocalScale = new Vector3(1 + (i & 1), 1, 1);
            }
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / (2.0 * sets));
        }
        Console.WriteLine($"unwatched transform sets: {best:F2} ns/set");
    }

    private static void Measure(int n, bool watchTransforms, bool move)
    {
        var host = new UiTestHost(dt: 1.0 / 60.0);
        host.CameraObject.AddComponent<Camera>();
        host.World.DrawBackEnd = null; // no recorder: it allocates its own per-frame record
        var atlas = new SpriteAtlas("bench", new UiTexture("bench.png", 64, 64));
        atlas.Add(new SpriteData { Name = "s", Width = 16, Height = 16 });
        var panel = host.AddPanel("Panel");
        panel.WatchTransforms = watchTransforms;
        var sprites = new SpriteWidget[n];
        for (int i = 0; i < n; i++)
        {
            var s = host.AddWidget<SpriteWidget>("w", panel.Owner, 16, 16, new Vector3(i % 50 * 20 - 500, i / 50 * 20 - 300, 0));
            s.Atlas = atlas;
            s.SpriteName = "s";
            sprites[i] = s;
        }
        void Change(int frame)
        {
            var s = sprites[frame * 7919 % n];
            if (move)
            {
                s.Owner.LocalPosition += new Vector3(0, (frame & 1) == 0 ? 1 : -1, 0);
                if (!watchTransforms) s.MarkAsChanged();
            }
            else s.Color = (frame & 1) == 0 ? new Vector4(1, 0, 0, 1) : Vector4.One;
        }
        for (int f = 0; f < 300; f++) { Change(f); host.Step(); }

        const int frames = 2000;
        var times = new double[frames];
        var ui = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            Change(300 + f);
            host.Step();
            times[f] = sw.Elapsed.TotalMicroseconds;
            ui[f] = Widgets.Rendering.EngineDrawBridge.LastFillTicks * 1e6 / Stopwatch.Frequency;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        Array.Sort(ui);
        Console.WriteLine($"{n,7}  {(watchTransforms ? "yes" : "no "),5}  {(move ? "move " : "color"),6}  {ui[frames / 2],10:F1}  {ui[frames * 99 / 100],9:F1}  {times[frames / 2],12:F1}  {times[frames * 99 / 100],10:F1}  {bytes / frames,11}  {gen0,4}");
    }
}
