// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.

namespace Scripting;

public sealed partial class ScriptFunction
{
    /// <summary>Calls with typed arguments, unprotected.</summary>
    public void Invoke()
    {
        if (!Enter(0, out int top)) return;
        int n = 0;
        FinishVoid(top, n, false);
    }

    /// <summary>Calls with typed arguments in protected mode (errors logged); false on failure.</summary>
    public bool PInvoke()
    {
        if (!Enter(0, out int top)) return false;
        int n = 0;
        return FinishVoid(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected; answers the first result.</summary>
    public R Call<R>()
    {
        if (!Enter(0, out int top)) return default!;
        int n = 0;
        return Finish<R>(top, n, false);
    }

    /// <summary>Calls in protected mode (errors logged); answers the first result or default.</summary>
    public R PCall<R>()
    {
        if (!Enter(0, out int top)) return default!;
        int n = 0;
        return Finish<R>(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected.</summary>
    public void Invoke<T1>(T1 a1)
    {
        if (!Enter(1, out int top)) return;
        int n = 0 + Conv.Push(State, State.L, a1);
        FinishVoid(top, n, false);
    }

    /// <summary>Calls with typed arguments in protected mode (errors logged); false on failure.</summary>
    public bool PInvoke<T1>(T1 a1)
    {
        if (!Enter(1, out int top)) return false;
        int n = 0 + Conv.Push(State, State.L, a1);
        return FinishVoid(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected; answers the first result.</summary>
    public R Call<T1, R>(T1 a1)
    {
        if (!Enter(1, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1);
        return Finish<R>(top, n, false);
    }

    /// <summary>Calls in protected mode (errors logged); answers the first result or default.</summary>
    public R PCall<T1, R>(T1 a1)
    {
        if (!Enter(1, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1);
        return Finish<R>(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected.</summary>
    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        if (!Enter(2, out int top)) return;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2);
        FinishVoid(top, n, false);
    }

    /// <summary>Calls with typed arguments in protected mode (errors logged); false on failure.</summary>
    public bool PInvoke<T1, T2>(T1 a1, T2 a2)
    {
        if (!Enter(2, out int top)) return false;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2);
        return FinishVoid(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected; answers the first result.</summary>
    public R Call<T1, T2, R>(T1 a1, T2 a2)
    {
        if (!Enter(2, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2);
        return Finish<R>(top, n, false);
    }

    /// <summary>Calls in protected mode (errors logged); answers the first result or default.</summary>
    public R PCall<T1, T2, R>(T1 a1, T2 a2)
    {
        if (!Enter(2, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2);
        return Finish<R>(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected.</summary>
    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Enter(3, out int top)) return;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3);
        FinishVoid(top, n, false);
    }

    /// <summary>Calls with typed arguments in protected mode (errors logged); false on failure.</summary>
    public bool PInvoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Enter(3, out int top)) return false;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3);
        return FinishVoid(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected; answers the first result.</summary>
    public R Call<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        if (!Enter(3, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3);
        return Finish<R>(top, n, false);
    }

    /// <summary>Calls in protected mode (errors logged); answers the first result or default.</summary>
    public R PCall<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        if (!Enter(3, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3);
        return Finish<R>(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected.</summary>
    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Enter(4, out int top)) return;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3) + Conv.Push(State, State.L, a4);
        FinishVoid(top, n, false);
    }

    /// <summary>Calls with typed arguments in protected mode (errors logged); false on failure.</summary>
    public bool PInvoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Enter(4, out int top)) return false;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3) + Conv.Push(State, State.L, a4);
        return FinishVoid(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected; answers the first result.</summary>
    public R Call<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Enter(4, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3) + Conv.Push(State, State.L, a4);
        return Finish<R>(top, n, false);
    }

    /// <summary>Calls in protected mode (errors logged); answers the first result or default.</summary>
    public R PCall<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Enter(4, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3) + Conv.Push(State, State.L, a4);
        return Finish<R>(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected.</summary>
    public void Invoke<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Enter(5, out int top)) return;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3) + Conv.Push(State, State.L, a4) + Conv.Push(State, State.L, a5);
        FinishVoid(top, n, false);
    }

    /// <summary>Calls with typed arguments in protected mode (errors logged); false on failure.</summary>
    public bool PInvoke<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Enter(5, out int top)) return false;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3) + Conv.Push(State, State.L, a4) + Conv.Push(State, State.L, a5);
        return FinishVoid(top, n, true);
    }

    /// <summary>Calls with typed arguments, unprotected; answers the first result.</summary>
    public R Call<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Enter(5, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3) + Conv.Push(State, State.L, a4) + Conv.Push(State, State.L, a5);
        return Finish<R>(top, n, false);
    }

    /// <summary>Calls in protected mode (errors logged); answers the first result or default.</summary>
    public R PCall<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Enter(5, out int top)) return default!;
        int n = 0 + Conv.Push(State, State.L, a1) + Conv.Push(State, State.L, a2) + Conv.Push(State, State.L, a3) + Conv.Push(State, State.L, a4) + Conv.Push(State, State.L, a5);
        return Finish<R>(top, n, true);
    }
}
