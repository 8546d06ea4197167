using Scripting;

namespace Scripting.Tests;

/// <summary>A fresh state with the libraries open, the memory loader installed and a log capture.</summary>
public class StateTestBase : IDisposable
{
    protected readonly MemoryLoader Loader = new();
    protected readonly LogCapture Log = new();
    protected readonly ScriptState State;

    protected StateTestBase()
    {
        Loader.Install();
        State = new ScriptState();
        State.OpenLibs();
    }

    /// <summary>Runs code and answers its first result (numbers as double).</summary>
    protected object? Eval(string code)
    {
        var r = State.Execute(code);
        Assert.True(r != null, "script failed: " + string.Join("\n", Log.Errors));
        return r!.Length > 0 ? r[0] : null;
    }

    public virtual void Dispose()
    {
        State.Dispose();
        Log.Dispose();
    }
}
