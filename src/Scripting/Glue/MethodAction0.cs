// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one instance action with 0 script arguments after self.</summary>
internal sealed class MethodAction0<TSelf>(Action<TSelf> f) : Overload
{
    internal override int Arity => 1;

    internal override int Results { get; } = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        if (!Conv.TryRead(s, L, 1, lenient, out TSelf self) || self is null)
        {
            results = 0;
            return false;
        }
        f(self);
        results = 0;
        return true;
    }
}
