using Runtime;
using Runtime.Raylib;

namespace Client;

public static class Program
{
    private const int DefaultFrameRate = 60;

    public static int Main(string[] args)
    {
        var options = ClientOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("Client: " + error);
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    /// <summary>Exit status of a run whose start scripts or --exec script raised an error (after all its frames).</summary>
    public const int ScriptFailedExitCode = 3;

    internal static int Run(ClientOptions options)
    {
        if (options.DataDir != null) AppState.UseDataFolder(options.DataDir);
        if (options.Network is Reachability forced) AppState.ReachabilityOverride = forced;
        if (options.GameServer is var (host, port)) Core.GameServerAddress.Override(host, port);
        if (options.ConfigFile != null && !File.Exists(options.ConfigFile))
        {
            EngineLog.Error($"--config: \"{options.ConfigFile}\" not found");
            return 2;
        }
        if (options.ExecFile != null && !File.Exists(options.ExecFile))
        {
            EngineLog.Error($"--exec: \"{options.ExecFile}\" not found");
            return 2;
        }
        // Log lines and the scripts' print share standard output, so their order is the order they happened in.
        EngineLog.Sink = Console.Out;

        IFrameClock clock = options.FixedStep is double step ? new FixedStepClock(step) : new RealClock();
        var world = new World(clock);
        World.Current = world;

        RaylibBackEnd? backEnd = null;
        if (!options.Headless)
        {
            try { backEnd = RaylibBackEnd.Open(options.Size.Width, options.Size.Height, "Game client", AppState.ResourcesPath); }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                EngineLog.Error(e.Message);
                return 1;
            }
            world.DrawBackEnd = backEnd;
            Screen.ScreenshotWriter = backEnd.Window.RequestScreenshot;
        }
        else
        {
            Screen.Width = options.Size.Width;
            Screen.Height = options.Size.Height;
        }
        if (options.Headless && options.ScreenshotFile != null)
        {
            EngineLog.Warning("--screenshot needs a window; ignored with --headless");
        }

        try
        {
            FirstScene.Build(world, options, backEnd);
            // The launcher starts the game once the update is done; the --exec file runs once Main has returned.
            RunFrames(world, options, backEnd);
            world.SendQuit();
        }
        finally
        {
            backEnd?.Dispose();
        }
        return ExecRunner.ScriptFailed ? ScriptFailedExitCode : 0;
    }

    private static void RunFrames(World world, ClientOptions options, RaylibBackEnd? backEnd)
    {
        var pacer = new FramePacer();
        // The window's state at start is the baseline; only changes are reported.
        bool focused = backEnd?.Window.Focused ?? true, minimised = backEnd?.Window.Minimised ?? false;
        for (long frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            bool closing = AppState.QuitRequested || backEnd != null && backEnd.Window.CloseRequested;
            bool last = closing || frame + 1 == options.Frames;
            if (last && options.ScreenshotFile != null) backEnd?.Window.RequestScreenshot(options.ScreenshotFile);

            int rate = world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : DefaultFrameRate;
            pacer.Interval = options.FixedStep is double step ? (options.Fast ? 0 : step) : 1.0 / rate;

            if (backEnd != null) TrackWindowState(world, backEnd.Window, ref focused, ref minimised);
            world.Step();
            if (closing) break;
            pacer.WaitForNextFrame();
        }
    }

    /// <summary>Focus changes go out as focus notices, minimising and restoring as pause notices (as on phones).</summary>
    private static void TrackWindowState(World world, RaylibWindow window, ref bool focused, ref bool minimised)
    {
        bool f = window.Focused, m = window.Minimised;
        if (f != focused)
        {
            focused = f;
            AppState.IsFocused = f;
            world.SendFocus(f);
        }
        if (m != minimised)
        {
            minimised = m;
            world.SendPause(m);
        }
    }
}
