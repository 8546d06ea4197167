using Core;
using Runtime;
using Runtime.Testing;

namespace Framework.Tests.core;

/// <summary>
/// A fresh world and clean framework statics for one test (<see cref="FrameworkStatics.ResetForTests"/> on
/// both ends), on the headless engine host: a temporary data folder, the engine log's lines collected, frames
/// stepped with a fixed 0.1 s.
/// </summary>
public sealed class CoreScope : IDisposable
{
    private readonly Logger.LogLevel _level = Logger.level;

    public CoreScope()
    {
        Host = new HeadlessHost(dt: 0.1, prefix: "core-tests");
        EngineLog.Sink = null;
        FrameworkStatics.ResetForTests();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public IReadOnlyList<(string Text, LogKind Kind)> Lines => Host.Log.Lines.Select(l => (l.Text, l.Kind)).ToList();

    public IEnumerable<string> Texts => Host.Log.Texts;

    public int Count(string part) => Host.Log.Count(part);

    public int IndexOf(string part) => Host.Log.IndexOf(part);

    public void ClearLines() => Host.Log.Clear();

    /// <summary>An inactive object; components added to it wake when <see cref="SceneObject.SetActive"/> turns it on.</summary>
    public static SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    public void Dispose()
    {
        Logger.level = _level;
        Logger.engineLogEnabled = true;
        EngineLog.Quiet = false;
        EngineLog.Sink = Console.Error;
        FrameworkStatics.ResetForTests();
        Host.Dispose();
    }
}
