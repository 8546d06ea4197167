using System.Diagnostics;
using System.Numerics;
using Runtime;
using Runtime.Raylib;

/// <summary>
/// Drives the window's mouse and keyboard through xdotool (X test events) and checks that each step reaches
/// the engine's input within a few seconds of frames: pointer position, a held and released button, the
/// wheel, a held and released key, and typed text. Prints one line per step; exit code 0 when all arrived,
/// 6 when one did not, 7 when xdotool could not be run.
/// </summary>
internal static class InputProbe
{
    public static int Run()
    {
        var world = new World(new FixedStepClock(1.0 / 60));
        World.Current = world;
        using var backEnd = RaylibBackEnd.Open(320, 200, "inputprobe", Path.Combine(AppContext.BaseDirectory, "Resources"));
        world.DrawBackEnd = backEnd;
        new SceneObject("Main", world).AddComponent<Camera>();
        world.Run(3);
        // X test events are in screen coordinates; without a window manager the window sits where it was placed.
        var at = Raylib_cs.Raylib.GetWindowPosition();

        string typed = "";
        var steps = new (string What, string Command, Func<bool> Arrived)[]
        {
            ("pointer moved", $"mousemove {(int)at.X + 123} {(int)at.Y + 77}", () => Input.PointerPosition == new Vector2(123, 77)),
            ("button held", "mousedown 1", () => Input.GetButton(0)),
            ("button released", "mouseup 1", () => !Input.GetButton(0)),
            ("wheel turned", "click 5", () => Input.Wheel.Y < 0),
            ("key held", "keydown a", () => Input.GetKey(Key.A)),
            ("key released", "keyup a", () => !Input.GetKey(Key.A)),
            ("text typed", "type Zq", () => (typed += Input.TextTyped).Contains("Zq", StringComparison.Ordinal)),
            ("window resized", "search --name inputprobe windowsize %1 400 300", () => (Screen.Width, Screen.Height) == (400, 300)),
        };
        foreach (var (what, command, arrived) in steps)
        {
            if (!XdoTool(command)) return 7;
            var clock = Stopwatch.StartNew();
            bool ok = false;
            while (!ok && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                world.Step();
                ok = arrived();
            }
            Console.WriteLine($"{what}: {(ok ? "ok" : "not seen")}");
            if (!ok) return 6;
        }
        return 0;
    }

    private static bool XdoTool(string arguments)
    {
        try
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in arguments.Split(' ')) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return false; }
            if (p.ExitCode == 0) return true;
            Console.Error.WriteLine($"xdotool {arguments}: exit {p.ExitCode} {err}");
            return false;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine("xdotool: " + e.Message);
            return false;
        }
    }
}
