using System.Globalization;

namespace Client;

/// <summary>The client's command line. Unknown options and bad values are refused with a message.</summary>
internal sealed class ClientOptions
{
    public bool Headless { get; private set; }
    /// <summary>Frames to run before quitting; null runs until the window is closed (or forever when headless).</summary>
    public int? Frames { get; private set; }
    /// <summary>Fixed frame step in seconds; null uses real time.</summary>
    public double? FixedStep { get; private set; }
    /// <summary>With a fixed step: run frames back to back instead of one every step.</summary>
    public bool Fast { get; private set; }
    public string? DataDir { get; private set; }
    public string? ConfigFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>A PNG of a frame while the update archives download (the loading panel's bar partly filled), or null.</summary>
    public string? DownloadScreenshotFile { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>A script file run in the game's script state once Main has returned (then the frames go on).</summary>
    public string? ExecFile { get; private set; }
    /// <summary>A scenario the desktop host stand-in plays (replies, triggers, timeline, journal), or null.</summary>
    public string? HostScenarioFile { get; private set; }
    /// <summary>Write a line each time the engine pumps the tick scheduler (probes of the restart frames).</summary>
    public bool TraceTicks { get; private set; }
    /// <summary>Show the widget toolkit's sample screen on the UI root (screenshot checks of the UI drawing).</summary>
    public bool SampleScreen { get; private set; }
    /// <summary>Press this button of every launcher dialog a few frames after it opens: true OK, false Cancel, null leave them.</summary>
    public bool? AnswerDialogs { get; private set; }
    /// <summary>Forced reachability answer; null asks the system.</summary>
    public Runtime.Reachability? Network { get; private set; }
    /// <summary>The sample game's server ("--game-server HOST:PORT"), or null for the client settings.</summary>
    public (string Host, int Port)? GameServer { get; private set; }
    /// <summary>Window size, or the screen size headless; 1280 x 720 when not given.</summary>
    public (int Width, int Height) Size { get; private set; } = (1280, 720);

    public const string Usage =
        "usage: Client [options]\n" +
        "  --headless           run without a window (no drawing, no audio, no input)\n" +
        "  --frames N           quit after N frames\n" +
        "  --dt S               fixed frame step of S seconds; frames are paced to real time unless --fast\n" +
        "  --fast               with --dt: run frames back to back\n" +
        "  --data DIR           keep every data, cache and packaged-assets folder under DIR\n" +
        "  --config FILE        first-scene settings (JSON)\n" +
        "  --exec FILE.lua      run a script file in the game's script state once Main has returned;\n" +
        "                       exit status 3 after the frames when it (or Main) raised an error\n" +
        "  --host-scenario FILE the desktop host stand-in plays this scenario (JSON): the phone's SDK road\n" +
        "  --trace-ticks        write a line each time the tick scheduler is pumped\n" +
        "  --screenshot FILE    write the last frame as a PNG (needs a window)\n" +
        "  --download-screenshot FILE  write a frame of the update's archive download as a PNG (needs a window)\n" +
        "  --sample-screen      show the widget sample screen on the UI root\n" +
        "  --answer-dialogs ok|cancel  press that button of every launcher dialog a few frames after it opens\n" +
        "  --network lan|carrier|none  force the network reachability answer\n" +
        "  --game-server HOST:PORT  the sample game's server (default: client settings game.host, game.port)\n" +
        "  --size WxH           window size (the screen size when headless), e.g. 1920x1080\n" +
        "  --help               show this text";

    /// <summary>Parses the arguments; on a refusal answers null and sets <paramref name="error"/>.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new ClientOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--fast": o.Fast = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 0)
                    { error = "--frames needs a whole number of frames (0 or more)"; return null; }
                    o.Frames = n;
                    break;
                case "--dt":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double dt) ||
                        !(dt > 0) || double.IsInfinity(dt))
                    { error = "--dt needs a step in seconds greater than 0, e.g. 0.016"; return null; }
                    o.FixedStep = dt;
                    break;
                case "--data":
                    if ((o.DataDir = Value()) == null) { error = "--data needs a folder"; return null; }
                    break;
                case "--config":
                    if ((o.ConfigFile = Value()) == null) { error = "--config needs a file"; return null; }
                    break;
                case "--host-scenario":
                    if ((o.HostScenarioFile = Value()) == null) { error = "--host-scenario needs a file"; return null; }
                    break;
                case "--exec":
                    if ((o.ExecFile = Value()) == null) { error = "--exec needs a script file"; return null; }
                    break;
                case "--trace-ticks": o.TraceTicks = true; break;
                case "--sample-screen": o.SampleScreen = true; break;
                case "--answer-dialogs":
                    switch (Value())
                    {
                        case "ok": o.AnswerDialogs = true; break;
                        case "cancel": o.AnswerDialogs = false; break;
                        default: error = "--answer-dialogs needs ok or cancel"; return null;
                    }
                    break;
                case "--network":
                    switch (Value())
                    {
                        case "lan": o.Network = Runtime.Reachability.LocalAreaNetwork; break;
                        case "carrier": o.Network = Runtime.Reachability.CarrierData; break;
                        case "none": o.Network = Runtime.Reachability.NotReachable; break;
                        default: error = "--network needs lan, carrier or none"; return null;
                    }
                    break;
                case "--size":
                    if (ParseSize(Value()) is not { } size) { error = "--size needs WIDTHxHEIGHT, each from 1 to 16384, e.g. 1920x1080"; return null; }
                    o.Size = size;
                    break;
                case "--game-server":
                    if (Core.GameServerAddress.Parse(Value()) is not { } address) { error = "--game-server needs HOST:PORT, e.g. 127.0.0.1:4100"; return null; }
                    o.GameServer = address;
                    break;
                case "--screenshot":
                    if ((o.ScreenshotFile = Value()) == null) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--download-screenshot":
                    if ((o.DownloadScreenshotFile = Value()) == null) { error = "--download-screenshot needs a file name"; return null; }
                    break;
                default:
                    error = $"unknown option \"{arg}\"";
                    return null;
            }
        }
        if (o.Fast && o.FixedStep == null) { error = "--fast needs --dt"; return null; }
        return o;
    }

    private static (int, int)? ParseSize(string? text)
    {
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        return w is >= 1 and <= 16384 && h is >= 1 and <= 16384 ? (w, h) : null;
    }
}
