// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one instance action with 1 script argument after self.</summary>
internal sealed class MethodAction1<TSelf, A1>(Action<TSelf, A1> f) : Overload
{
    internal override int Arity => 2;

    internal override int Results { get; } = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        if (!Conv.TryRead(s, L, 1, lenient, out TSelf self) || self is null
            || !Conv.TryRead(s, L, 2, lenient, out A1 a1))
        {
            results = 0;
            return false;
        }
        f(self, a1);
        results = 0;
        return true;
    }
}
