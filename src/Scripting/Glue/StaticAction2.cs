// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one static action with 2 script arguments.</summary>
internal sealed class StaticAction2<A1, A2>(Action<A1, A2> f) : Overload
{
    internal override int Arity => 2;

    internal override int Results { get; } = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        if (!Conv.TryRead(s, L, 1, lenient, out A1 a1)
            || !Conv.TryRead(s, L, 2, lenient, out A2 a2))
        {
            results = 0;
            return false;
        }
        f(a1, a2);
        results = 0;
        return true;
    }
}
