namespace Scripting;

/// <summary>Glue around a plain body, for the binding's own functions and metamethods.</summary>
internal sealed class FuncGlue(ScriptState state, Func<ScriptState, IntPtr, int> body) : Glue(state)
{
    public override int Invoke(IntPtr L) => body(State, L);
}
