using Runtime;
using Runtime.Raylib;

namespace Client;

/// <summary>
/// Composes the first scene: the objects and components the client starts from. "GameRoot" holds the
/// configuration (its values from the first-scene settings file), the engine and the scene roots, which wake
/// in that order; the UI root with its camera (built first, so that the scene roots find it) shows the
/// built-in splash image with a line of text. The splash panel sits on "GameRoot" too, which the engine keeps
/// across scene loads, so the launcher step runs for the whole process. The report component joins here when
/// it is built; until the SDK facade lands a desktop bridge tells the launcher that the SDK is ready.
/// </summary>
internal static class FirstScene
{
    /// <summary>Name of the first scene.</summary>
    public const string Name = "Start";

    /// <summary>Name of the object that holds the configuration and the engine (host answers are sent to it).</summary>
    public const string GameRootName = "GameRoot";

    /// <summary>Builds the scene; answers the launcher, which tells after the run whether its scripts failed.</summary>
    public static void Build(World world, ClientOptions options, RaylibBackEnd? backEnd)
    {
        world.SceneName = Name;

        // The desktop stand-in of the phone's host activity: the engine's per-frame lookup finds it. With a
        // scenario it plays the phone's host, so the SDK road (registration, login, payment) runs through it.
        var scenario = LoadScenario(options.HostScenarioFile);
        if (scenario != null) Core.Platform.DesktopHostActivity.Install(scenario);
        else Core.Platform.DesktopHostActivity.Install();

        // Before the scene roots wake: they find the UI camera at "UIRootPrefab/Camera" then.
        BuildUIRoot(world);

        var settings = FirstSceneSettings.Load(options.ConfigFile ?? FirstSceneSettings.DefaultPath());
        var gameRoot = new SceneObject(GameRootName, world);
        gameRoot.SetActive(false); // the components take their settings before they wake
        var config = gameRoot.AddComponent<GameConfig>();
        settings.ApplyTo(config);
        if (scenario?.Edition is { } edition)
        {
            if (Enum.TryParse<PlatformDataEnum>(edition, out var tag)) config.platformTag = tag;
            else EngineLog.Error("host scenario: unknown edition " + edition + "; the configured one stays");
        }
        settings.ApplyTo(gameRoot.AddComponent<Engine>());
        settings.ApplyTo(gameRoot.AddComponent<Scene>());
        gameRoot.AddComponent<LogHelp>();
        Core.AssetConst.RefreshRoots();
        ExecRunner.Install(options.ExecFile);
        if (options.AnswerDialogs is bool ok) gameRoot.AddComponent<DialogAnswerer>().PressOk = ok;
        gameRoot.AddComponent<Core.SplashPanel>();
        if (options.DownloadScreenshotFile is { } shot) gameRoot.AddComponent<DownloadScreenshot>().File = shot;
        gameRoot.SetActive(true);
        // The map switches run on it; it is kept across scene loads with the game root.
        gameRoot.AddComponent<SceneLoader>();
        // The shared screen textures of the post-render effects (the tutorial scene mask draws into them).
        gameRoot.AddComponent<RenderTextureMgr>();
        if (options.TraceTicks) _ = new TickTrace();

        if (options.SampleScreen) SampleScreenView.Show(world);
        world.SendSceneLoaded(Name);
    }

    /// <summary>Reads the host scenario; a missing or malformed one is said clearly and the run goes on without it.</summary>
    private static Core.Platform.HostScenario? LoadScenario(string? file)
    {
        if (file == null) return null;
        try
        {
            var s = Core.Platform.HostScenario.Load(file);
            s.JournalFile ??= Path.Combine(Runtime.AppState.PersistentDataPath, "host-journal.txt");
            EngineLog.Info("host scenario " + file + "; journal " + s.JournalFile);
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.Error("host scenario " + file + " not used: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The UI root "UIRootPrefab" (720 UI units high) with its "Camera" (the UI camera and its input) and the
    /// layer parents for name plates, drops and damage numbers; the splash draws through the UI camera.
    /// </summary>
    private static void BuildUIRoot(World world)
    {
        var uiRoot = new SceneObject("UIRootPrefab", world);
        uiRoot.AddComponent<Widgets.WidgetRoot>().ManualHeight = 720;
        var cameraObject = new SceneObject("Camera", world);
        cameraObject.SetParent(uiRoot, keepWorldTransform: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        // Widgets lie at z 0; one moved out to z -11 (a tutorial mask's focus) leaves this camera's range.
        camera.NearClip = -10f;
        camera.FarClip = 10f;
        camera.Clear = ClearMode.SolidColor;
        camera.BackgroundColor = SplashView.Background.ToColor();
        cameraObject.AddComponent<Widgets.EventCamera>();
        foreach (var name in new[] { global::Scene.NamePanelName, global::Scene.DropPanelName, global::Scene.HurtNumPanelName })
            new SceneObject(name, world).SetParent(uiRoot, keepWorldTransform: false);

        cameraObject.AddComponent<SplashView>();
    }
}
