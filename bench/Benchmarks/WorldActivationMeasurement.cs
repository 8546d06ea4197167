using System.Diagnostics;
using System.Numerics;
using Core;
using Runtime;
using Runtime.Raylib;
using Widgets;

namespace Benchmarks;

/// <summary>
/// (1) Camera-driven activation (headless): <c>UpdateAll</c> over 512 registered objects against 512 plain
///     plane-box tests of the same boxes with the planes computed once, in the same run (at most 2x).
/// (2) The tutorial masks in a window: the median frame with both masks on against the frame without (at most
///     2.5x), over a UI of 24 widgets and a scene of 64 boxes. Needs a display: run under xvfb-run -a.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure world-activation [--no-window]
/// </summary>
public static class WorldActivationMeasurement
{
    [Measurement("world-activation")]
    public static int Run(string[] args)
    {
        EngineLog.Sink = null;
        bool pass = Activation();
        if (!args.Contains("--no-window")) pass &= Masks();
        Console.WriteLine(pass ? "world-activation: PASS" : "world-activation: FAIL");
        return 0;
    }

    private static bool Activation()
    {
        World.Current = new World(new FixedStepClock(1 / 60.0));
        FrameworkStatics.ResetForTests();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FarClip = 200;
        var rng = new Random(7);
        var boxes = new List<Bounds>();
        for (int i = 0; i < 512; i++)
        {
            var o = new SceneObject("deco" + (i % 16)) { Position = new Vector3(rng.Next(-150, 150), rng.Next(-20, 20), rng.Next(-150, 150)) };
            if (i % 2 == 0) o.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 2);
            CameraActiveMgr.AddActive(o, i % 4, canMove: i % 8 == 0);
            boxes.Add(CameraActiveMgr.BoundsOf(o));
        }
        CameraActiveMgr.InitScene();
        var planes = new Plane[FrustumPlanes.Count];
        int seen = 0;
        const int runs = 400;
        var update = new List<double>();
        var plain = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < runs; r++)
        {
            // A slowly turning camera, so objects do switch on and off.
            cam.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r * 0.01f);
            sw.Restart();
            CameraActiveMgr.UpdateAll();
            update.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            FrustumPlanes.Calculate(cam, planes);
            foreach (var b in boxes) if (FrustumPlanes.TestPlanesAABB(planes, b)) seen++;
            plain.Add(sw.Elapsed.TotalMilliseconds);
        }
        double u = Median(update), p = Median(plain), ratio = u / p;
        bool ok = ratio <= 2;
        Console.WriteLine($"activation: UpdateAll over 512 p50 {u * 1000:F1} us, 512 plain tests p50 {p * 1000:F1} us, {ratio:F2}x {(ok ? "PASS" : "FAIL")} (seen {seen / runs} a run)");
        CameraActiveMgr.Clear();
        return ok;
    }

    private static bool Masks()
    {
        World.Current = new World(new FixedStepClock(1 / 60.0));
        FrameworkStatics.ResetForTests();
        RaylibBackEnd backEnd;
        try { backEnd = RaylibBackEnd.Open(1280, 720, "world-activation", ProbeFilesContent()); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.WriteLine("no window (" + e.Message + "): mask part skipped");
            return true;
        }
        using (backEnd)
        {
            var world = World.Current;
            world.DrawBackEnd = backEnd;
            var (focus, target) = BuildScene();
            double off = FrameP50(world);
            GuideSceneMaskEffect.ApplyGuideSceneMaskEffect(target);
            GuideMaskEffect.ApplyGuideMaskEffect(new SceneObject?[] { focus });
            double on = FrameP50(world);
            GuideMaskEffect.StopGuideMaskEffect();
            GuideSceneMaskEffect.StopGuideSceneMaskEffect();
            world.Step();
            double ratio = on / off;
            bool ok = ratio <= 2.5;
            Console.WriteLine($"masks: frame p50 without {off:F3} ms, with both {on:F3} ms, {ratio:F2}x {(ok ? "PASS" : "FAIL")}");
            return ok;
        }
    }

    private static string ProbeFilesContent() => Fixtures.ProbeFiles.RepoFile("content");

    private static (SceneObject Focus, SceneObject Target) BuildScene()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 4, -14) }.AddComponent<Camera>();
        main.Depth = -1;
        main.BackgroundColor = new Color(1, 1, 1, 1);
        main.CullingMask = 1;
        var material = new Material(Shader.Find("Default"), "box");
        SceneObject? target = null;
        for (int i = 0; i < 64; i++)
        {
            var o = new SceneObject("box" + i) { Position = new Vector3(i % 8 * 2 - 7, 0, i / 8 * 2) };
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(Vector3.One);
            r.Material = material;
            target ??= o;
        }
        var root = new SceneObject("UIRootPrefab");
        root.AddComponent<WidgetRoot>().ManualHeight = 720;
        var camObj = new SceneObject("Camera");
        camObj.SetParent(root, false);
        var ui = camObj.AddComponent<Camera>();
        ui.Orthographic = true;
        ui.NearClip = -10; // the widgets at z 0 inside, the focused one at z -11 outside
        ui.FarClip = 10;
        ui.Clear = ClearMode.DepthOnly;
        ui.CullingMask = 1 << 5;
        camObj.AddComponent<EventCamera>();
        var panel = new SceneObject("panel") { Layer = 5 };
        panel.SetParent(root, false);
        panel.AddComponent<ClipPanel>();
        SceneObject? focus = null;
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject("w" + i) { Layer = 5 };
            o.SetParent(panel, false);
            o.LocalPosition = new Vector3(i % 6 * 200 - 500, i / 6 * 150 - 225, 0);
            var w = o.AddComponent<TextureWidget>();
            w.Width = 160;
            w.Height = 100;
            w.Color = new Vector4(0.2f + i % 3 * 0.3f, 0.5f, 0.8f, 1);
            focus ??= o;
        }
        return (focus!, target!);
    }

    private static double FrameP50(World world)
    {
        for (int i = 0; i < 30; i++) world.Step();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 120; i++)
        {
            sw.Restart();
            world.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
