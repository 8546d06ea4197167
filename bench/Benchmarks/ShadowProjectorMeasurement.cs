using System.Diagnostics;
using System.Numerics;
using Core;
using Runtime;
using Runtime.Raylib;

namespace Benchmarks;

/// <summary>
/// The blob shadow in a window: the median frame of a scene (a floor, a figure of three boxes and 64 props spread
/// 4 apart over the ground) with a SimpleShadowProjector following the figure, which moves every frame so its
/// texture is redrawn every frame, against the same scene without it (at most 1.5x), in blocks of 40 frames in turn. "--still" leaves the
/// projector without a target (its volume still falls on the scene; its camera never renders). Needs a
/// display: run under xvfb-run -a.
/// Run: dotnet run -c Release --project bench/Benchmarks -- measure shadow-projector
/// </summary>
public static class ShadowProjectorMeasurement
{
    [Measurement("shadow-projector")]
    public static int Run(string[] args)
    {
        World.Current = new World(new FixedStepClock(1 / 60.0));
        FrameworkStatics.ResetForTests();
        RaylibBackEnd backEnd;
        try { backEnd = RaylibBackEnd.Open(1280, 720, "shadow-projector", Fixtures.ProbeFiles.RepoFile("content")); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.WriteLine("no window (" + e.Message + "): skipped");
            return 0;
        }
        using (backEnd)
        {
            var world = World.Current;
            world.DrawBackEnd = backEnd;
            var figure = BuildScene();
            var o = new SceneObject("ShadowProjector") { Rotation = Quaternion.CreateFromYawPitchRoll(-0.9f, 0.7f, 0) };
            var projector = o.AddComponent<Projector>();
            projector.Material = new Material(Shader.FromSource(File.ReadAllText(Fixtures.ProbeFiles.RepoFile("content", "Shader", "Shader-ShadowProjector.shader"))));
            projector.Material.SetColor("_Color", new Color(0, 0, 0, 0.6f));
            (projector.OrthographicSize, projector.AspectRatio, projector.FarClip, projector.IgnoreLayers) = (4.6f, 1.8f, 16, 1 << 8);
            var shadow = o.AddComponent<SimpleShadowProjector>();
            shadow.trfTarget = args.Contains("--still") ? null : figure;
            shadow.offsetPos = new Vector3(0, 0, -10);
            world.Step();
            shadow.SetCullingMask(1 << 8);
            // Blocks of 40 frames with and without the shadow in turn, so both sides see the same machine load.
            var with = new List<double>();
            var without = new List<double>();
            for (int block = 0; block < 8; block++)
            {
                bool shadowOn = block % 2 == 1;
                projector.Enabled = shadow.Enabled = shadowOn;
                Frames(world, figure, shadowOn ? with : without);
            }
            double off = Median(without), on = Median(with);
            double ratio = on / off;
            bool ok = ratio <= 1.5;
            Console.WriteLine($"shadow-projector: frame p50 without {off:F3} ms, with the projector {on:F3} ms, {ratio:F2}x {(ok ? "PASS" : "FAIL")}");
            return ok ? 0 : 1;
        }
    }

    private static SceneObject BuildScene()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 6, -9) }.AddComponent<Camera>();
        main.Owner.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.56f, 0);
        main.BackgroundColor = new Color(1, 1, 1, 1);
        var light = new Material(Shader.Find("Lit"), "floor") { Color = new Color(0.92f, 0.92f, 0.9f) };
        Box("floor", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40), light, 0);
        // Props spread over the ground as on a map: some fall inside the shadow's volume, most do not.
        for (int i = 0; i < 64; i++) Box("box" + i, new Vector3(i % 8 * 4 - 14, 0.5f, i / 8 * 4 + 3), Vector3.One * 0.6f, light, 0);
        var figure = new SceneObject("Figure") { Layer = 8 };
        var cloth = new Material(Shader.Find("Lit"), "cloth") { Color = new Color(0.2f, 0.4f, 0.85f) };
        Box("legs", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1, 0.3f), cloth, 8).SetParent(figure, false);
        Box("body", new Vector3(0, 1.4f, 0), new Vector3(0.8f, 0.8f, 0.4f), cloth, 8).SetParent(figure, false);
        Box("head", new Vector3(0, 2.05f, 0), new Vector3(0.45f, 0.45f, 0.45f), cloth, 8).SetParent(figure, false);
        return figure;
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, Material material, int layer)
    {
        var o = new SceneObject(name) { Position = at, Layer = layer };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = material;
        return o;
    }

    // The figure walks to and fro, so a following shadow is redrawn every frame; the first frames of a block settle.
    private static void Frames(World world, SceneObject figure, List<double> times)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < 40; i++)
        {
            figure.Position = new Vector3(MathF.Sin(times.Count * 0.05f + i * 0.05f) * 2, 0, 0);
            sw.Restart();
            world.Step();
            if (i >= 5) times.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
