// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one instance function with 0 script arguments after self.</summary>
internal sealed class MethodFunc0<TSelf, R>(Func<TSelf, R> f) : Overload
{
    internal override int Arity => 1;

    internal override int Results { get; } = Overload.ResultCount(typeof(R));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        if (!Conv.TryRead(s, L, 1, lenient, out TSelf self) || self is null)
        {
            results = 0;
            return false;
        }
        results = Conv.Push(s, L, f(self));
        return true;
    }
}
