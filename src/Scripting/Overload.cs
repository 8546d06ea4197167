namespace Scripting;

/// <summary>One signature of a bound method or constructor; made once at registration, typed, no reflection per call.</summary>
public abstract class Overload
{
    /// <summary>Number of script arguments, self included for instance methods.</summary>
    internal abstract int Arity { get; }

    /// <summary>How many Lua values a call answers.</summary>
    internal abstract int Results { get; }

    /// <summary>The typed delegate the overload calls (the fast path builds its own call from it).</summary>
    internal abstract Delegate Body { get; }

    /// <summary>Reads the arguments from index 1; false (without calling) when they do not fit.</summary>
    internal abstract bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results);

    internal static int ResultCount(Type t)
    {
        if (t.IsGenericType && t.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal))
            return t.GetGenericArguments().Length;
        return 1;
    }
}
