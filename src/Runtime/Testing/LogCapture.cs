namespace Runtime.Testing;

/// <summary>
/// Collects the engine log's lines while alive and binds the creating thread as the main thread. Lines from
/// other threads arrive when the main thread delivers them, so the list is locked.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, string Stack, LogKind Kind)> _lines = new();

    public LogCapture()
    {
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += OnLine;
    }

    public IReadOnlyList<(string Text, string Stack, LogKind Kind)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Text);

    /// <summary>How many lines contain <paramref name="part"/>, of <paramref name="kind"/> when given.</summary>
    public int Count(string part, LogKind? kind = null) =>
        Lines.Count(l => (kind == null || l.Kind == kind) && l.Text.Contains(part, StringComparison.Ordinal));

    public bool Any(string part) => Count(part) > 0;

    public int IndexOf(string part) => Lines.ToList().FindIndex(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    private void OnLine(string text, string stack, LogKind kind)
    {
        lock (_lines) _lines.Add((text, stack, kind));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnLine;
}
