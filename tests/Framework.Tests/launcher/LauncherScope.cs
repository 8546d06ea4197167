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

    public LauncherScope(bool useLocalAssets = true, bool debugFlg = true, int screenWidth = 1280, int screenHeight = 720)
    {
        EngineLog.Sink = null;
        HeadlessHost.ResetStatics();
        FrameworkStatics.ResetForTests();
        Ui = new UiTestHost(screenWidth, screenHeight);
        Ui.CameraObject.AddComponent<Camera>();
        Data = new TempFolder("launcher-tests");
        AppState.UseDataFolder(Data.Path);
        BuiltInResources.Root = CaptureScope.ContentFolder();
        AssetConst.RefreshRoots();
        Logger.level = Logger.LogLevel.DEBUG;
        _log = new LogCapture();

        SdkSeams.SendGameDataToSDK = (name, json) => Funnel.Add(name + " " + json);
        SdkSeams.UpdateVersionHttpRequest = (start, status, used) => Reports.Add((start, status, used));
        SdkSeams.LogHelpPresent = () => true;
        SdkSeams.CallStringMethod = (cls, method, arg) => HostCalls.Add(method + "(" + arg + ")");
        SdkSeams.AdjustDownloadURLPanel = on => AddressPanels++;

        GameRoot = new SceneObject("GameRoot", Ui.World);
        GameRoot.SetActive(false);
        Config = GameRoot.AddComponent<GameConfig>();
        Config.useLocalAssets = useLocalAssets;
        Config.debugFlg = debugFlg;
        Engine = GameRoot.AddComponent<Engine>();
        GameRoot.AddComponent<Scene>();
        GameRoot.SetActive(true);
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
    public List<string> HostCalls { get; } = new();
    public int AddressPanels { get; private set; }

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
