using Common.Utils;
using Core;
using Core.Platform;
using Runtime;

namespace Framework.Tests.core;

/// <summary>
/// A fresh world and clean core statics for one test, with the engine log's lines collected. Frames step
/// with a fixed 0.1 s.
/// </summary>
public sealed class CoreScope : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> _lines = new();
    private readonly Logger.LogLevel _level = Logger.level;
    private readonly string _data;

    public CoreScope()
    {
        World = World.StartFresh(new FixedStepClock(0.1));
        EngineLog.BindMainThread();
        EngineLog.Sink = null;
        Engine.ResetForTests();
        GameConfig.ResetForTests();
        TickManager.GetIns().RemoveAll();
        CoreEnvironment.ResetForTests();
        _data = Path.Combine(Path.GetTempPath(), "core-tests-" + Guid.NewGuid().ToString("N"));
        AppState.Reset();
        AppState.UseDataFolder(_data);
        Settings.Store = new SettingsStore(AppState.PersistentDataPath);
        HostPlayer.Lookup = HostPlayer.DefaultLookup;
        HostActivity.Current = null;
        DesktopHostActivity.Uninstall();
        EngineLog.MessageReceived += OnLine;
    }

    public World World { get; }

    public IReadOnlyList<(string Text, LogKind Kind)> Lines => _lines.ToList();

    public IEnumerable<string> Texts => _lines.Select(l => l.Text);

    public int Count(string part) => _lines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    public int IndexOf(string part) => _lines.FindIndex(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void ClearLines() => _lines.Clear();

    /// <summary>An inactive object; components added to it wake when <see cref="SceneObject.SetActive"/> turns it on.</summary>
    public static SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    private void OnLine(string text, string stack, LogKind kind) => _lines.Add((text, kind));

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLine;
        Logger.level = _level;
        Logger.engineLogEnabled = true;
        EngineLog.Quiet = false;
        EngineLog.Sink = Console.Error;
        Engine.ResetForTests();
        GameConfig.ResetForTests();
        TickManager.GetIns().RemoveAll();
        DesktopHostActivity.Uninstall();
        CoreEnvironment.ResetForTests();
        VersionMgr.SetUpdateUrls("", "", "", "");
        TcpGameClientForLua.Clear();
        Settings.Unload();
        AppState.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
