using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// A native entry that scripts can call: every C function the binding hands to Lua is the one
/// <see cref="Dispatch"/> entry with the glue's id as its upvalue. Glue is made once per registration;
/// a call does no reflection. Glue answers the number of results, or -1 with <see cref="ScriptState.PendingError"/>
/// set: the dispatcher then returns (error marker, message) and the Lua-side wrapper raises it, so that no
/// Lua error is ever raised across a managed frame.
/// </summary>
internal abstract class Glue
{
    private static Glue?[] _table = new Glue?[256];
    private static readonly Stack<int> FreeIds = new();
    private static int _next = 1;

    public ScriptState State { get; }
    public int Id { get; }

    protected Glue(ScriptState state)
    {
        State = state;
        Id = FreeIds.Count > 0 ? FreeIds.Pop() : _next++;
        if (Id >= _table.Length) Array.Resize(ref _table, _table.Length * 2);
        _table[Id] = this;
        state.OwnGlue(this);
    }

    /// <summary>Runs the call; arguments are on the stack from index 1.</summary>
    public abstract int Invoke(IntPtr L);

    internal void Free()
    {
        _table[Id] = null;
        FreeIds.Push(Id);
    }

    /// <summary>Pushes this glue as a C closure.</summary>
    public unsafe void PushClosure(IntPtr L)
    {
        LuaApi.lua_pushinteger(L, Id);
        LuaApi.lua_pushcclosure(L, &Dispatch, 1);
    }

    // Optimised at once: the first calls of a game already run in hot loops.
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int Dispatch(IntPtr L)
    {
        long id = LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null);
        Glue? glue = (ulong)id < (ulong)_table.Length ? _table[id] : null;
        if (glue == null)
        {
            LuaApi.lua_pushlightuserdata(L, ScriptState.ErrorMarker);
            LuaApi.PushString(L, "call into a released binding");
            return 2;
        }
        int n;
        try
        {
            n = glue.Invoke(L);
        }
        catch (Exception e)
        {
            glue.State.PendingError = e is ScriptArgumentException ? e.Message : e.GetType().Name + ": " + e.Message;
            n = -1;
        }
        if (n >= 0) return n;
        try
        {
            string msg = glue.State.PendingError ?? "error";
            glue.State.PendingError = null;
            LuaApi.lua_pushlightuserdata(L, ScriptState.ErrorMarker);
            LuaApi.PushString(L, msg);
        }
        catch
        {
            LuaApi.lua_pushlightuserdata(L, ScriptState.ErrorMarker);
            LuaApi.lua_pushnil(L);
        }
        return 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Fail(ScriptState state, string message)
    {
        state.PendingError = message;
        return -1;
    }
}
