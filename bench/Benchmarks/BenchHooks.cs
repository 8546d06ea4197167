using Scripting;

namespace Benchmarks;

/// <summary>
/// What the script-binding measurement needs beside the binder: the FFI (which scripts never get) as a global
/// of the measuring state, and a plain C function taking one number, the classic path's anchor.
/// </summary>
internal static unsafe class BenchHooks
{
    public static void Install(ScriptState state)
    {
        IntPtr L = state.L;
        state.PushFfi();
        LuaApi.RawGetField(L, -1, "cdef");
        LuaApi.PushString(L, "int abs(int);");
        if (!state.ProtectedCall(1, 0, out string? msg, out _)) throw new InvalidOperationException(msg);
        LuaApi.PushGlobals(L);
        LuaApi.lua_insert(L, -2);
        LuaApi.RawSetField(L, -2, "ffi");
        new FuncGlue(state, static (s, L1) =>
        {
            LuaApi.lua_pushnumber(L1, Math.Abs(LuaApi.lua_tonumberx(L1, 1, null)));
            return 1;
        }).PushClosure(L);
        LuaApi.RawSetField(L, -2, "cabs");
        LuaApi.lua_settop(L, 0);
    }
}
