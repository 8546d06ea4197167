// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one static action with 0 script arguments.</summary>
internal sealed class StaticAction0(Action f) : Overload
{
    internal override int Arity => 0;

    internal override int Results { get; } = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {
        f();
        results = 0;
        return true;
    }
}
