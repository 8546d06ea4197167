// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one instance action with 2 script arguments after self.</summary>
internal sealed class MethodAction2<TSelf, A1, A2>(Action<TSelf, A1, A2> f) : Overload
{
    internal override int Arity => 3;

    internal override int Results { get; } = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        if (!Conv.TryRead(s, L, 1, lenient, out TSelf self) || self is null
            || !Conv.TryRead(s, L, 2, lenient, out A1 a1)
            || !Conv.TryRead(s, L, 3, lenient, out A2 a2))
        {
            results = 0;
            return false;
        }
        f(self, a1, a2);
        results = 0;
        return true;
    }
}
