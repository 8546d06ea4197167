// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one instance function with 1 script argument after self.</summary>
internal sealed class MethodFunc1<TSelf, A1, R>(Func<TSelf, A1, R> f) : Overload
{
    internal override int Arity => 2;

    internal override int Results { get; } = Overload.ResultCount(typeof(R));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        if (!Conv.TryRead(s, L, 1, lenient, out TSelf self) || self is null
            || !Conv.TryRead(s, L, 2, lenient, out A1 a1))
        {
            results = 0;
            return false;
        }
        results = Conv.Push(s, L, f(self, a1));
        return true;
    }
}
