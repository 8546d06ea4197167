namespace Runtime;

/// <summary>
/// The desktop's stand-in for the host activity: records every call, answers from a table (a value or a
/// function of the arguments), and, when <see cref="KnownMethods"/> is set, refuses other names with a log line.
/// </summary>
public sealed class RecordingHostActivity : IHostActivity
{
    private readonly Dictionary<string, Func<object[], object?>> _answers = new(StringComparer.Ordinal);

    public List<(string Method, object[] Args)> Calls { get; } = new();

    /// <summary>The method names answered; null answers every name (with null unless set).</summary>
    public HashSet<string>? KnownMethods { get; set; }

    public void SetAnswer(string method, object? value) => _answers[method] = _ => value;

    public void SetAnswer(string method, Func<object[], object?> answer) => _answers[method] = answer;

    public object? Invoke(string method, params object[] args)
    {
        lock (Calls) Calls.Add((method, args));
        if (KnownMethods != null && !KnownMethods.Contains(method))
        {
            EngineLog.Warning($"host activity stand-in has no method '{method}'");
            return null;
        }
        return _answers.TryGetValue(method, out var answer) ? answer(args) : null;
    }

    public int CountOf(string method)
    {
        lock (Calls) return Calls.Count(c => c.Method == method);
    }
}
