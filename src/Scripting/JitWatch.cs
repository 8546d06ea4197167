using System.Text;

namespace Scripting;

/// <summary>
/// Keeps a state's JIT from failing silently. The JIT needs machine-code areas within reach of the VM library
/// (<see cref="MachineCodeRoom"/>); where it finds none, every hot loop records a trace, fails to place it and
/// starts over, which runs far slower than the interpreter. A state checks at creation that one loop compiles,
/// and from then on a trace hook of the binding's own watches for traces that abort because no area could be
/// placed. Either way its JIT is switched off, and the log says so once.
/// </summary>
internal static class JitWatch
{
    /// <summary>
    /// The VM's trace error "failed to allocate mcode memory". It also ends a trace when the state's whole
    /// machine-code budget is spent; the VM then flushes every trace, which frees the areas, and the next one
    /// fits. Two such aborts with no trace compiled between mean no area can be placed at all.
    /// </summary>
    private const int NoMachineCodeArea = 27;

    private static readonly string Source = $"""
        local lost = ...
        local jit, attach, traceinfo = jit, jit.attach, require('jit.util').traceinfo
        local function warm() local s = 0 for i = 1, 500 do s = s + i end return s end
        warm()
        if traceinfo(1) == nil then
          jit.off()
          return false
        end
        local failing = false
        attach(function(what, _, _, _, err)
          if what == 'stop' then
            failing = false
          elseif what == 'abort' and err == {NoMachineCodeArea} then
            if failing then
              jit.off()
              lost()
            end
            failing = true
          end
        end, 'trace')
        return true
        """;

    /// <summary>
    /// Compiles one small loop, so that the state's first machine-code area is reserved now, while the room
    /// near the VM library is still free, and attaches the trace hook. False (JIT off, logged) when it did
    /// not compile.
    /// </summary>
    public static bool Start(ScriptState state)
    {
        IntPtr L = state.L;
        if (!state.LoadChunk(Encoding.ASCII.GetBytes(Source), ScriptState.BindingChunk, out string? err))
            throw new InvalidOperationException("the script VM's JIT check does not compile: " + err);
        new LostGlue(state).PushClosure(L);
        if (!state.ProtectedCall(1, 1, out err, out _))
            throw new InvalidOperationException("the script VM's JIT check failed: " + err);
        bool compiles = LuaApi.lua_toboolean(L, -1) != 0;
        LuaApi.Pop(L, 1);
        if (!compiles) Warn("found no memory for compiled code within reach of its library");
        return compiles;
    }

    private static void Warn(string what) =>
        Runtime.EngineLog.Warning("Scripts run interpreted: the script VM " + what + " ("
            + (MachineCodeRoom.FreeAround(MachineCodeRoom.LibraryAddress) >> 20) + " MiB free near it now, "
            + (MachineCodeRoom.FreeAtLoad >> 20) + " MiB when it loaded); its JIT is off.");

    /// <summary>Called by the hook, which has switched the JIT off, when no new machine-code area could be placed.</summary>
    private sealed class LostGlue(ScriptState state) : Glue(state)
    {
        public override int Invoke(IntPtr L)
        {
            if (!State.JitCompiles) return 0;
            State.JitCompiles = false;
            Warn("could place no new area for compiled code within reach of its library");
            return 0;
        }
    }
}
