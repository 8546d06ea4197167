using System.Text;

namespace Scripting;

/// <summary>
/// Keeps a state's JIT from failing silently. The JIT needs machine-code areas within reach of the VM library
/// (<see cref="MachineCodeRoom"/>); where it finds none, every hot loop records a trace, fails to place it and
/// starts over, which runs far slower than the interpreter. A state checks at creation that one loop compiles,
/// and the script looper checks again now and then (a state gives its areas back when its traces are flushed,
/// and the room near the library may be gone by then). Where no loop compiles, the JIT is switched off and the
/// log says so, once per state.
/// </summary>
/// <remarks>
/// The VM's trace event hook would see each failing trace as it aborts, but with any handler attached, even an
/// empty one, this VM build crashes now and then under the binding's benchmark: the check runs a probe instead.
/// </remarks>
internal static class JitWatch
{
    /// <summary>
    /// Answers whether a fresh loop compiles: a loop that gets a trace has its loop instruction patched to
    /// enter it, and one whose trace aborts keeps it. A trace that finds the state's machine-code budget spent
    /// also aborts, but the VM then flushes every trace, which frees the areas, and the loop, still running,
    /// records again into a new one. Answers true without trying while the JIT is off.
    /// </summary>
    private const string Source = """
        local status, off, loadstring, funcbc = jit.status, jit.off, loadstring, require('jit.util').funcbc
        local loop = 'local s = 0 for i = 1, 500 do s = s + i end return s'
        local function code(f)
          local t, pc = {}, 1
          while true do
            local ins = funcbc(f, pc)
            if not ins then return t end
            t[pc], pc = ins, pc + 1
          end
        end
        local function compiles()
          local f = loadstring(loop, '=[binding]')
          local before = code(f)
          f()
          local after = code(f)
          for pc = 1, #before do
            if after[pc] ~= before[pc] then return true end
          end
          return false
        end
        return function()
          if not status() then return true end
          if compiles() then return true end
          off()
          return false
        end
        """;

    /// <summary>Makes the state's check and runs it once, so that its first machine-code area is reserved now.</summary>
    public static bool Start(ScriptState state, out int check)
    {
        IntPtr L = state.L;
        if (!state.LoadChunk(Encoding.ASCII.GetBytes(Source), ScriptState.BindingChunk, out string? err)
            || !state.ProtectedCall(0, 1, out err, out _))
            throw new InvalidOperationException("the script VM's JIT check does not load: " + err);
        check = state.MakeRef();
        return Check(state, check, "found no memory for compiled code within reach of its library");
    }

    /// <summary>Runs the state's check; false (JIT off, logged with <paramref name="what"/>) when no loop compiled.</summary>
    public static bool Check(ScriptState state, int check, string what)
    {
        IntPtr L = state.L;
        state.PushRef(check);
        if (!state.ProtectedCall(0, 1, out string? err, out _))
            throw new InvalidOperationException("the script VM's JIT check failed: " + err);
        bool compiles = LuaApi.lua_toboolean(L, -1) != 0;
        LuaApi.Pop(L, 1);
        if (!compiles)
            Runtime.EngineLog.Warning("Scripts run interpreted: the script VM " + what + " ("
                + (MachineCodeRoom.FreeAround(MachineCodeRoom.LibraryAddress) >> 20) + " MiB free near it now, "
                + (MachineCodeRoom.FreeAtLoad >> 20) + " MiB when it loaded); its JIT is off.");
        return compiles;
    }
}
