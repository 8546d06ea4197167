using System.Diagnostics;
using System.Numerics;
using Fixtures;
using Runtime;
using Runtime.Raylib;

namespace Benchmarks;

/// <summary>
/// The sample map and the sample avatar, from the repository's content folder:
/// (1) the map in a window without and with static batching: mesh draw calls, median frame time and the
///     pixels at fixed probe points (batched: at least 5x fewer draws, at most half the frame time, same pixels);
/// (2) an asynchronous load of the map while drawing: its longest frame against the run's median frame (at most 3x);
/// (3) 50 animated sample avatars (headless): skinning per vertex against a plain one-matrix transform loop over
///     the same vertices, positions and normals (at most 4x), and the skinning time per frame (under 2 ms).
/// Parts 1 and 2 need a display: run under xvfb-run -a -s "-screen 0 1600x900x24".
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure world-scenes [--no-window]
/// </summary>
public static class WorldScenesMeasurement
{
    [Measurement("world-scenes")]
    public static int Run(string[] args)
    {
        EngineLog.Sink = null;
        string content = ProbeFiles.RepoFile("content");
        BuiltInResources.Root = content;
        bool pass = true;
        if (!args.Contains("--no-window")) pass &= Window(content);
        pass &= Avatars();
        Console.WriteLine(pass ? "world-scenes: PASS" : "world-scenes: FAIL");
        return 0;
    }

    private static bool Window(string content)
    {
        World.Current = new World(new FixedStepClock(1 / 60.0));
        RaylibBackEnd backEnd;
        try { backEnd = RaylibBackEnd.Open(1280, 720, "world-scenes", content); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.WriteLine("no window (" + e.Message + "): batching and load parts skipped");
            return true;
        }
        using (backEnd)
        {
            var world = World.Current;
            world.DrawBackEnd = backEnd;
            Scenes.Load("sample_map");
            var plain = Frames(world, backEnd, "plain");
            int combined = StaticBatcher.Combine(world.Find("Scene"));
            var batched = Frames(world, backEnd, "batched");
            Console.WriteLine($"map: {world.Find("Scene")!.ChildCount - combined} props, {combined} combined renderers");
            Console.WriteLine($"  unbatched  draws {plain.Draws,5}  frame p50 {plain.P50:F3} ms");
            Console.WriteLine($"  batched    draws {batched.Draws,5}  frame p50 {batched.P50:F3} ms");
            double drawRatio = (double)plain.Draws / Math.Max(1, batched.Draws);
            double timeRatio = batched.P50 / plain.P50;
            int differing = Probes(plain.Shot, batched.Shot);
            bool batchOk = drawRatio >= 5 && timeRatio <= 0.5 && differing == 0;
            Console.WriteLine($"  draws {drawRatio:F1}x fewer, frame time {timeRatio:F2} of unbatched, probes differing {differing}/64 {(batchOk ? "PASS" : "FAIL")}");

            // An asynchronous load while drawing the open scene each frame.
            Scenes.Load("Loading");
            var times = new List<double>();
            var load = Scenes.LoadAsync("sample_map")!;
            int loadFrames = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < 200; i++)
            {
                sw.Restart();
                world.Step();
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (!load.IsDone) loadFrames++;
            }
            double longestLoad = times.Take(loadFrames + 1).Max();
            double median = Median(times);
            bool loadOk = longestLoad <= 3 * median;
            Console.WriteLine($"async load: {loadFrames + 1} frames, longest {longestLoad:F3} ms, run median {median:F3} ms, ratio {longestLoad / median:F2} {(loadOk ? "PASS" : "FAIL")}");
            return batchOk && loadOk;
        }
    }

    private sealed record FrameRun(int Draws, double P50, Texture Shot);

    private static FrameRun Frames(World world, RaylibBackEnd backEnd, string label)
    {
        for (int i = 0; i < 60; i++) world.Step();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 300; i++)
        {
            sw.Restart();
            world.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        int draws = backEnd.MeshDrawCalls;
        string file = Path.Combine(Path.GetTempPath(), $"world-scenes-{label}-{Environment.ProcessId}.png");
        backEnd.Window.RequestScreenshot(file);
        world.Step();
        var shot = Texture.Decode(File.ReadAllBytes(file), label)!;
        File.Delete(file);
        return new FrameRun(draws, Median(times), shot);
    }

    // An 8 x 8 grid of probe points over the picture; a probe differs when a channel is off by more than 2.
    private static int Probes(Texture a, Texture b)
    {
        int differing = 0;
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
        {
            int px = (int)((x + 0.5f) * a.Width / 8), py = (int)((y + 0.5f) * a.Height / 8);
            var p = a.GetPixel32(px, py);
            var q = b.GetPixel32(px, py);
            if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2) differing++;
        }
        return differing;
    }

    private static bool Avatars()
    {
        var world = World.StartFresh(new FixedStepClock(1 / 60.0));
        var skeleton = BuiltInResources.Load<Template>("Prefabs/Avatar/sample_skeleton")!;
        var bodyT = BuiltInResources.Load<Template>("Prefabs/Avatar/sample_body")!;
        var headT = BuiltInResources.Load<Template>("Prefabs/Avatar/sample_head")!;
        var wave = BuiltInResources.Load<AnimationData>("Animations/sample_avatar/Animation/wave")!;
        var renderers = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < 50; i++)
        {
            var s = skeleton.Instantiate();
            s.Position = new Vector3(i % 10 * 2, 0, i / 10 * 2);
            var parts = new[] { bodyT.Instantiate().GetComponent<SkinnedMeshRenderer>()!, headT.Instantiate().GetComponent<SkinnedMeshRenderer>()! };
            var all = s.SelfAndDescendants().ToList();
            var r = s.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = Mesh.Combine(parts.Select(p => new CombineEntry(p.SharedMesh)).ToList(), mergeSubMeshes: false, useMatrices: false);
            r.Bones = parts.SelectMany(p => p.Bones.Select(b => all.First(t => t.Name == b!.Name))).ToArray();
            r.Quality = 2;
            foreach (var p in parts) p.Owner.SetActive(false);
            var animator = s.GetComponent<Animator>()!;
            var slots = new AnimatorOverrideController(animator.Controller) { ["wave"] = wave };
            animator.Controller = slots;
            animator.Play("wave", 0, i / 50f);
            renderers.Add(r);
        }
        int vertices = renderers.Sum(r => r.SharedMesh!.Vertices.Length);
        var skinTimes = new List<double>();
        var plainTimes = new List<double>();
        var src = renderers[0].SharedMesh!.Vertices;
        var srcNormals = renderers[0].SharedMesh!.Normals;
        var dst = new Vector3[src.Length];
        var dstNormals = new Vector3[src.Length];
        var m = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var sw = new Stopwatch();
        // The first 1,000 frames are not timed: the skinning and the plain loop settle (compilation tiers) first.
        for (int frame = 0; frame < 1600; frame++)
        {
            world.Step(); // the animators pose the bones
            sw.Restart();
            foreach (var r in renderers) _ = r.SkinnedVertices;
            double skin = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int k = 0; k < renderers.Count; k++) PlainTransform(src, srcNormals, dst, dstNormals, m);
            double plain = sw.Elapsed.TotalMilliseconds;
            if (frame >= 1000) { skinTimes.Add(skin); plainTimes.Add(plain); }
        }
        double skinP50 = Median(skinTimes), plainP50 = Median(plainTimes);
        double ratio = skinP50 / plainP50;
        bool ok = ratio <= 4 && skinP50 < 2;
        Console.WriteLine($"avatars: 50 x {vertices / 50} vertices, skinning p50 {skinP50:F3} ms/frame, plain transform p50 {plainP50:F3} ms, ratio {ratio:F2} {(ok ? "PASS" : "FAIL")}");
        return ok;
    }

    // The anchor: every vertex (position and normal, as the skinning poses both) through one matrix.
    private static void PlainTransform(Vector3[] src, Vector3[] normals, Vector3[] dst, Vector3[] dstNormals, Matrix4x4 m)
    {
        for (int i = 0; i < src.Length; i++)
        {
            dst[i] = Vector3.Transform(src[i], m);
            dstNormals[i] = Vector3.TransformNormal(normals[i], m);
        }
    }

    private static double Median(List<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
