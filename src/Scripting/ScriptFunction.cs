namespace Scripting;

/// <summary>
/// A reference to a script function. <c>Call</c> forms are unprotected: a script error comes back as a
/// <see cref="ScriptException"/> (raised in C# after Lua has returned). <c>PCall</c> forms log the error
/// with its traceback and answer null, false or default. A release while the function runs waits until
/// its call returns. Calls on a function whose state is closed are logged and answer nothing.
/// </summary>
public sealed partial class ScriptFunction : ScriptRef
{
    private int _depth;
    private bool _releasePending;
    private bool _deadCallLogged;

    internal ScriptFunction(ScriptState state, int reference) : base(state, reference) { }

    /// <summary>Optional name used in log lines (the dotted path it was looked up by).</summary>
    public string? Name { get; internal set; }

    public override void Dispose()
    {
        if (_depth > 0)
        {
            _releasePending = true;
            GC.SuppressFinalize(this);
            return;
        }
        base.Dispose();
    }

    /// <summary>Calls with any arguments; answers every result. Throws <see cref="ScriptException"/> on a script error.</summary>
    public object?[] Call(params object?[] args) => CallDynamic(args, false) ?? [];

    /// <summary>Calls with any arguments in protected mode; answers every result, or null after logging the error.</summary>
    public object?[]? PCall(params object?[] args) => CallDynamic(args, true);

    private object?[]? CallDynamic(object?[] args, bool protect)
    {
        if (!Enter(args.Length, out int top)) return null;
        ScriptState s = State;
        int n = 0;
        foreach (object? a in args) n += Conv.PushObject(s, s.L, a);
        bool ok = s.ProtectedCall(n, LuaApi.MultiReturn, out string? msg, out string? trace);
        object?[]? results = ok ? s.ReadResults(top + 1) : null;
        Leave(top);
        if (!ok) Fail(msg!, trace!, protect);
        return results;
    }

    /// <summary>Pushes the function; false (logged) when it can no longer be called.</summary>
    private bool Enter(int nargs, out int top)
    {
        top = 0;
        if (!IsAlive)
        {
            // Once per function: a dead handler called every frame must not flood the log.
            if (!_deadCallLogged)
                ScriptLog.Warning("script function " + (Name ?? "") + " called after it was released or its state was closed");
            _deadCallLogged = true;
            return false;
        }
        IntPtr L = State.L;
        top = LuaApi.lua_gettop(L);
        if (LuaApi.lua_checkstack(L, nargs * 2 + 8) == 0)
        {
            ScriptLog.Warning("script stack overflow calling " + (Name ?? "a script function"));
            return false;
        }
        PushTo(State, L);
        _depth++;
        return true;
    }

    private void Leave(int top)
    {
        _depth--;
        ScriptState s = State;
        if (s.IsAlive) LuaApi.lua_settop(s.L, top);
        if (_depth == 0 && _releasePending)
        {
            _releasePending = false;
            ReleaseNow();
        }
        s.CloseIfPending();
    }

    private void Fail(string msg, string trace, bool protect)
    {
        if (protect) ScriptLog.ScriptError(msg, trace);
        else throw new ScriptException(msg, trace);
    }

    private R Finish<R>(int top, int nargs, bool protect)
    {
        ScriptState s = State;
        bool ok = s.ProtectedCall(nargs, 1, out string? msg, out string? trace);
        R r = default!;
        if (ok && !Conv.TryRead(s, s.L, -1, true, out r)) r = default!;
        Leave(top);
        if (!ok) Fail(msg!, trace!, protect);
        return r;
    }

    private bool FinishVoid(int top, int nargs, bool protect)
    {
        bool ok = State.ProtectedCall(nargs, 0, out string? msg, out string? trace);
        Leave(top);
        if (!ok) Fail(msg!, trace!, protect);
        return ok;
    }
}
