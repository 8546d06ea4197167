namespace Scripting;

/// <summary>
/// Every overload of one name: chosen by argument count, then by exact kinds, then by kinds that Lua
/// converts (numbers and strings); no fit is a Lua error naming the method and the arguments.
/// </summary>
internal sealed class MethodGroup : Glue
{
    private readonly Overload[] _overloads;
    private readonly Overload? _single;

    public MethodGroup(ScriptState state, string fullName, IReadOnlyList<Overload> overloads) : base(state)
    {
        FullName = fullName;
        _overloads = overloads.ToArray();
        if (_overloads.Length == 1) _single = _overloads[0];
        int arity = _overloads[0].Arity;
        FixedArity = _overloads.All(o => o.Arity == arity) ? arity : -1;
        Results = _overloads.Max(o => o.Results);
    }

    public string FullName { get; }

    /// <summary>The argument count shared by all overloads, or -1.</summary>
    public int FixedArity { get; }

    public int Results { get; }

    /// <summary>True when the member never calls back into scripts, so that it may take the fast path.</summary>
    public bool Leaf { get; init; }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public override int Invoke(IntPtr L)
    {
        ScriptState s = State;
        int results;
        if (_single != null)
        {
            if (_single.TryCall(s, L, true, out results)) return results;
            return NoFit(L);
        }
        int n = LuaApi.lua_gettop(L);
        foreach (var o in _overloads)
            if (o.Arity == n && o.TryCall(s, L, false, out results)) return results;
        foreach (var o in _overloads)
            if (o.Arity == n && o.TryCall(s, L, true, out results)) return results;
        // Missing trailing arguments read as nil.
        foreach (var o in _overloads)
            if (o.Arity > n && o.TryCall(s, L, true, out results)) return results;
        return NoFit(L);
    }

    private int NoFit(IntPtr L) =>
        Fail(State, State.Where(L) + "no overload of '" + FullName + "' takes the arguments " + Conv.DescribeArgs(State, L));

    /// <summary>Pushes the script-facing function: the closure inside a wrapper that raises glue errors.</summary>
    public void PushFunction(IntPtr L)
    {
        PushClosure(L);
        State.WrapTop(FixedArity, Results);
        if (Leaf && _single != null) State.Fast.TryWrap(L, _single.Body, 0);
    }
}
