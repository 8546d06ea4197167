namespace Runtime;

/// <summary>What kind of line the engine log carries; the message hook receives it with each line.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
