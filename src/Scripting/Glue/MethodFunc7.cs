// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one instance function with 7 script arguments after self.</summary>
internal sealed class MethodFunc7<TSelf, A1, A2, A3, A4, A5, A6, A7, R>(Func<TSelf, A1, A2, A3, A4, A5, A6, A7, R> f) : Overload
{
    internal override int Arity => 8;

    internal override int Results { get; } = Overload.ResultCount(typeof(R));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        if (!Conv.TryRead(s, L, 1, lenient, out TSelf self) || self is null
            || !Conv.TryRead(s, L, 2, lenient, out A1 a1)
            || !Conv.TryRead(s, L, 3, lenient, out A2 a2)
            || !Conv.TryRead(s, L, 4, lenient, out A3 a3)
            || !Conv.TryRead(s, L, 5, lenient, out A4 a4)
            || !Conv.TryRead(s, L, 6, lenient, out A5 a5)
            || !Conv.TryRead(s, L, 7, lenient, out A6 a6)
            || !Conv.TryRead(s, L, 8, lenient, out A7 a7))
        {
            results = 0;
            return false;
        }
        results = Conv.Push(s, L, f(self, a1, a2, a3, a4, a5, a6, a7));
        return true;
    }
}
