using Core;
using Framework.Tests.core;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.launcher;

/// <summary>
/// The launcher over a headless UI on a 1280 x 720 screen: the sample content's built-in resources (the launcher's
/// templates among them), "GameRoot" with configuration, engine and scene roots, the seams recorded (funnel
/// events, reports, host calls, the address panel), the log collected, and every framework static
/// reset on both ends.
/// </summary>
public sealed class LauncherScope : IDisposable
{
    private readonly LogCapture _log;

    /// <param name="hostScenario">A scenario the desktop host stand-in plays (JSON), with <paramref name="edition"/>: the phone's SDK road.</param>
    public LauncherScope(bool useLocalAssets = true, bool debugFlg = true, int screenWidth = 1280, int screenHeight = 720,
                         string? hostScenario = null, PlatformDataEnum edition = PlatformDataEnum.brelTest)
    {
        EngineLog.Sink = null;
        HeadlessHost.ResetStatics();
        FrameworkStatics.ResetForTests();
        Ui = new UiTestHost(screenWidth, screenHeight);
        Ui.CameraObject.AddComponent<Camera>();
        Data = new TempFolder("launcher-tests");
        AppState.UseDataFolder(Data.Path);
        // Reports stay on the machine: an empty report host posts nothing (the watcher below still sees them).
        File.WriteAllText(Path.Combine(Data.Path, ClientSettings.FileName), """{"report":{"host":""}}""");
        ClientSettings.Reload();
        BuiltInResources.Root = CaptureScope.ContentFolder();
        AssetConst.RefreshRoots();
        Logger.level = Logger.LogLevel.DEBUG;
        _log = new LogCapture();

        DataAnalysisToSDK.Received += (name, json) => Funnel.Add(name + " " + json);
        LogHelp.ReportSent += (word, fields) =>
        {
            if (word != "update") return;
            string F(string key) => fields.First(f => f.Key == key).Value;
            Reports.Add((long.Parse(F("reach_update_time")), int.Parse(F("update_status")), long.Parse(F("use_time"))));
        };
        if (hostScenario != null) Host = global::Core.Platform.DesktopHostActivity.Install(global::Core.Platform.HostScenario.Parse(hostScenario));

        GameRoot = new SceneObject("GameRoot", Ui.World);
        GameRoot.SetActive(false);
        Config = GameRoot.AddComponent<GameConfig>();
        Config.useLocalAssets = useLocalAssets;
        Config.debugFlg = debugFlg;
        Config.platformTag = edition;
        Engine = GameRoot.AddComponent<Engine>();
        GameRoot.AddComponent<Scene>();
        GameRoot.AddComponent<LogHelp>();
        GameRoot.SetActive(true);
        Funnel.Clear(); // the SDK facade's own install event, sent when it starts
        // The configuration pushed its preset's addresses; a run started here must not leave the machine.
        VersionMgr.SetUpdateUrls(ClosedPort, ClosedPort, ClosedPort, ClosedPort);
    }

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    public const string ClosedPort = "http://127.0.0.1:9/";

    public UiTestHost Ui { get; }
    public TempFolder Data { get; }
    public SceneObject GameRoot { get; }
    public GameConfig Config { get; }
    public Engine Engine { get; }
    public AssetsBehaviour Launcher => AssetsBehaviour.instance;

    public List<string> Funnel { get; } = new();
    public List<(long Start, int Status, long Used)> Reports { get; } = new();
    /// <summary>The stand-in playing the scenario, when the scope has one.</summary>
    public global::Core.Platform.DesktopHostActivity? Host { get; }

    /// <summary>The launcher's generic host calls, as "method(argument)".</summary>
    public List<string> HostCalls => Host?.Calls.Where(c => c.Method == "callStringMethod" && (string)c.Args[0] == "com.brel.plugins.MainActivity")
        .Select(c => c.Args[1] + "(" + c.Args[2] + ")").ToList() ?? new();
    /// <summary>How often the developer update-address panel was asked for.</summary>
    public int AddressPanels => Count("SDKHelper:AdjustDownloadURLPanel() needShow=True");

    public IReadOnlyList<string> Texts => _log.Texts.ToList();
    public int Count(string part) => _log.Count(part);

    public LoadingPanel? Panel => Alive.OrNull(Launcher._loadPanel);

    /// <summary>The label text at <paramref name="path"/> under <paramref name="root"/>.</summary>
    public static string? TextAt(SceneObject root, string path) => root.Find(path)?.GetComponent<Label>()?.Text;

    /// <summary>A tap on the centre of the object, through the event camera, as a player's click.</summary>
    public void Tap(SceneObject o)
    {
        Ui.Tap(Ui.ScreenOf(o));
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameworkStatics.ResetForTests();
        HeadlessHost.ResetStatics();
        Data.Dispose();
        EngineLog.Sink = Console.Error;
    }
}
