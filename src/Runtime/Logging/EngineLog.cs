using System.Collections.Concurrent;

namespace Runtime;

/// <summary>
/// The engine's log. Lines written on the main thread reach the hook at once; lines from other threads are
/// queued and handed to the hook on the main thread when the frame loop calls <see cref="DeliverQueued"/>.
/// Every line is also written to standard error (or the sink set by the host).
/// </summary>
public static class EngineLog
{
    /// <summary>Receives (text, stack trace, kind) on the main thread.</summary>
    public delegate void MessageHandler(string text, string stackTrace, LogKind kind);

    private static readonly ConcurrentQueue<(string Text, string Stack, LogKind Kind)> Pending = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main thread for every line.</summary>
    public static event MessageHandler? MessageReceived;

    /// <summary>Where the text of every line goes; standard error by default. Set to null to silence.</summary>
    public static TextWriter? Sink { get; set; } = Console.Error;

    /// <summary>The lowest kind that is printed to the sink; hooks always receive every line.</summary>
    public static bool Quiet { get; set; }

    /// <summary>Marks the calling thread as the main thread (the frame loop does this when it starts).</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Info(string text) => Write(text, LogKind.Log);
    public static void Warning(string text) => Write(text, LogKind.Warning);
    public static void Error(string text) => Write(text, LogKind.Error);
    public static void Exception(Exception ex) => Write(ex.GetType().Name + ": " + ex.Message, LogKind.Exception, ex.StackTrace ?? "");

    public static void Write(string text, LogKind kind, string? stackTrace = null)
    {
        stackTrace ??= kind is LogKind.Error or LogKind.Exception or LogKind.Assert
            ? new System.Diagnostics.StackTrace(2, false).ToString()
            : "";
        if (!Quiet)
        {
            try { Sink?.WriteLine(Prefix(kind) + text); } catch (IOException) { }
        }
        if (IsMainThread) Raise(text, stackTrace, kind);
        else Pending.Enqueue((text, stackTrace, kind));
    }

    /// <summary>Hands lines written on other threads to the hook; called by the frame loop on the main thread.</summary>
    public static void DeliverQueued()
    {
        while (Pending.TryDequeue(out var line)) Raise(line.Text, line.Stack, line.Kind);
    }

    private static void Raise(string text, string stack, LogKind kind)
    {
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (MessageHandler h in handlers.GetInvocationList())
        {
            // A failing hook must not take the logger (or the caller) down, and must not log itself again.
            try { h(text, stack, kind); } catch { }
        }
    }

    private static string Prefix(LogKind kind) => kind switch
    {
        LogKind.Error => "[error] ",
        LogKind.Exception => "[exception] ",
        LogKind.Assert => "[assert] ",
        LogKind.Warning => "[warning] ",
        _ => "",
    };
}
