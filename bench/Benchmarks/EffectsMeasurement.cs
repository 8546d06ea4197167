using System.Diagnostics;
using System.Numerics;
using Core;
using Runtime;
using Runtime.Raylib;

namespace Benchmarks;

/// <summary>
/// Picture effects in a 1280x720 window, each against the same scene without it in the same run (blocks of
/// frames taken in turn, the median frame of each side): (1) a mirror floor reflecting the main camera (at
/// most 2.5x; the count of reflection renders a frame must be exactly 1, and the mirror's log line says so once
/// each time it is switched on), (2) bloom on the main camera (at
/// most 3x). The scene: a main camera over a floor and 64 boxes. Needs a display: run under xvfb-run -a.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure effects
/// </summary>
public static class EffectsMeasurement
{
    [Measurement("effects")]
    public static int Run(string[] args)
    {
        EngineLog.Sink = null;
        World.Current = new World(new FixedStepClock(1 / 60.0));
        FrameworkStatics.ResetForTests();
        BuiltInResources.Root = Fixtures.ProbeFiles.RepoFile("content");
        RaylibBackEnd backEnd;
        try { backEnd = RaylibBackEnd.Open(1280, 720, "effects", Fixtures.ProbeFiles.RepoFile("content")); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.WriteLine("no window (" + e.Message + "): skipped");
            return 0;
        }
        bool pass;
        using (backEnd)
        {
            var world = World.Current;
            world.DrawBackEnd = backEnd;
            var (camera, mirror) = BuildScene();
            var rateLines = new List<string>();
            EngineLog.MessageHandler note = (text, _, _) => { if (text.StartsWith(PlanarMirror.RenderRateLogPrefix, StringComparison.Ordinal)) rateLines.Add(text); };
            EngineLog.MessageReceived += note;
            pass = Compare(world, "mirror", 2.5, on => mirror.Enabled = on, out double rendersPerFrame);
            EngineLog.MessageReceived -= note;
            bool oneRender = Math.Abs(rendersPerFrame - 1) < 1e-9;
            Console.WriteLine($"mirror: {rendersPerFrame:F2} reflection renders a frame {(oneRender ? "PASS" : "FAIL")}");
            // The mirror's own log: one line each time it is switched on (six blocks), each counting one render.
            bool logged = rateLines.Count == 6 && rateLines.All(l => l.StartsWith(PlanarMirror.RenderRateLogPrefix + "1 ", StringComparison.Ordinal));
            Console.WriteLine($"mirror log: {rateLines.Count} lines, {string.Join(" | ", rateLines.Distinct())} {(logged ? "PASS" : "FAIL")}");
            pass &= oneRender && logged;
            mirror.Enabled = false;

            var bloom = camera.Owner.AddComponent<BloomEffect>();
            bloom.shader = Shader.Shipped("Shader/Bloom"); // the shipped bloom with its three programs
            pass &= Compare(world, "bloom", 3.0, on => bloom.Enabled = on, out _);
        }
        Console.WriteLine(pass ? "effects: PASS" : "effects: FAIL");
        return 0;
    }

    private static bool Compare(World world, string name, double limit, Action<bool> switchEffect, out double rendersPerFrame)
    {
        var off = new List<double>();
        var on = new List<double>();
        long renders = 0, onFrames = 0;
        for (int round = 0; round < 6; round++)
        {
            switchEffect(false);
            off.AddRange(Frames(world, 40));
            switchEffect(true);
            long before = PlanarMirror.ReflectionRenderCount;
            var times = Frames(world, 40);
            on.AddRange(times);
            renders += PlanarMirror.ReflectionRenderCount - before;
            onFrames += times.Count + Warmup;
        }
        rendersPerFrame = (double)renders / onFrames;
        double a = Median(off), b = Median(on), ratio = b / a;
        bool ok = ratio <= limit;
        Console.WriteLine($"{name}: frame p50 without {a:F3} ms, with {b:F3} ms, {ratio:F2}x (at most {limit}x) {(ok ? "PASS" : "FAIL")}");
        return ok;
    }

    private const int Warmup = 5;

    private static List<double> Frames(World world, int count)
    {
        for (int i = 0; i < Warmup; i++) world.Step();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            world.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static (Camera Camera, FlatMirror Mirror) BuildScene()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 5, -12), EulerAngles = new Vector3(22, 0, 0) }.AddComponent<Camera>();
        main.BackgroundColor = new Color(0.55f, 0.7f, 0.9f, 1);
        var red = new Material(Shader.Find("Lit"), "red") { Color = new Color(0.85f, 0.1f, 0.05f, 1) };
        var box = Mesh.Box(Vector3.One);
        for (int i = 0; i < 64; i++)
        {
            var o = new SceneObject("box" + i) { Position = new Vector3(i % 8 * 1.6f - 5.6f, 0.6f, i / 8 * 1.6f - 2) };
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = red;
        }
        var floor = new SceneObject("floor") { LocalScale = new Vector3(16, 1, 16) };
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Box(new Vector3(1, 0.001f, 1));
        var glass = new Material(BuiltInResources.Load<Shader>("Shader/MirrorReflection") ?? Shader.Find("Shader/MirrorReflection"), "mirror") { Color = new Color(0.16f, 0.17f, 0.2f, 1) };
        glass.SetTexture("_ReflectionTex", null);
        glass.SetFloat("_Reflectivity", 0.85f);
        fr.Material = glass;
        var mirror = floor.AddComponent<FlatMirror>();
        mirror.mirrorCamera = main;
        return (main, mirror);
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
