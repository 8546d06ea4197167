namespace Runtime.Testing;

/// <summary>
/// A headless engine for one test: a fresh world on a fixed-step clock, the engine's statics (folders, input,
/// screen, layer names, text metrics, settings store) back at their defaults, every folder under one temporary
/// data folder, and the engine log collected. Dispose deletes the folder and resets the statics again, so the
/// next test starts from the same place. Hosts of higher layers (the UI's, the framework's) build on this one.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double dt = 0.1, string prefix = "headless")
    {
        ResetStatics();
        Clock = new FixedStepClock(dt);
        World = World.StartFresh(Clock);
        Data = new TempFolder(prefix);
        AppState.UseDataFolder(Data.Path);
        Settings.Store = new SettingsStore(AppState.PersistentDataPath);
        Log = new LogCapture();
    }

    public World World { get; }

    public FixedStepClock Clock { get; }

    /// <summary>The data folder every application folder lives under; deleted on dispose.</summary>
    public TempFolder Data { get; }

    public LogCapture Log { get; }

    /// <summary>Runs <paramref name="frames"/> frames (at <paramref name="dt"/> seconds each when given).</summary>
    public void Step(int frames = 1, double? dt = null)
    {
        if (dt != null) Clock.Step = dt.Value;
        for (int i = 0; i < frames; i++) World.Step();
    }

    /// <summary>The engine's statics at their defaults: folders and platform, input, screen, layer names, text metrics, settings, shader globals.</summary>
    public static void ResetStatics()
    {
        AppState.Reset();
        Input.Reset();
        Screen.Reset();
        LayerNames.Reset();
        TextMetrics.Measurer = new HeadlessTextMeasurer();
        Settings.Unload();
        ShaderGlobals.ResetForTests();
    }

    public void Dispose()
    {
        Log.Dispose();
        ResetStatics();
        Data.Dispose();
    }
}
