// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one static function with 1 script argument.</summary>
internal sealed class StaticFunc1<A1, R>(Func<A1, R> f) : Overload
{
    internal override int Arity => 1;

    internal override int Results { get; } = Overload.ResultCount(typeof(R));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        if (!Conv.TryRead(s, L, 1, lenient, out A1 a1))
        {
            results = 0;
            return false;
        }
        results = Conv.Push(s, L, f(a1));
        return true;
    }
}
