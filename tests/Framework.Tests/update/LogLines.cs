using Runtime;

namespace Framework.Tests.Update;

/// <summary>Collects the engine log's lines while alive (binds the test thread as the main thread).</summary>
public sealed class LogLines : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> _lines = new();

    public LogLines()
    {
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += OnLine;
    }

    public IReadOnlyList<(string Text, LogKind Kind)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public int Count(string part, LogKind kind = LogKind.Error) =>
        Lines.Count(l => l.Kind == kind && l.Text.Contains(part, StringComparison.Ordinal));

    public bool Any(string part) => Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    private void OnLine(string text, string stack, LogKind kind)
    {
        lock (_lines) _lines.Add((text, kind));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnLine;
}
