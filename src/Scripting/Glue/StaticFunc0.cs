// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one static function with 0 script arguments.</summary>
internal sealed class StaticFunc0<R>(Func<R> f) : Overload
{
    internal override int Arity => 0;

    internal override int Results { get; } = Overload.ResultCount(typeof(R));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        results = Conv.Push(s, L, f());
        return true;
    }
}
