using Runtime;

namespace Scripting.Tests;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public List<(string Text, string Stack, LogKind Kind)> Lines { get; } = new();

    public LogCapture()
    {
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += OnLine;
    }

    private void OnLine(string text, string stack, LogKind kind) => Lines.Add((text, stack, kind));

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Text);

    public void Dispose() => EngineLog.MessageReceived -= OnLine;
}
