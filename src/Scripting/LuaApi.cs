using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The few native Lua calls the binding makes on its hot paths, declared directly against the native
/// library that KeraLua ships, so that leaf calls can skip the GC transition. Only calls that neither
/// allocate nor can reach managed code carry <see cref="SuppressGCTransitionAttribute"/>.
/// None of these may raise a Lua error: a longjmp must never cross a managed frame.
/// </summary>
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1001000;
    public const int RidxGlobals = 2;
    public const int MultiReturn = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);

    // These may allocate (and so run a GC step with finalisers that reach managed code): normal transition.
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, string name, string? mode);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, string? msg, int level);
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, IntPtr ar);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, string what, IntPtr ar);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushString(IntPtr L, string s)
    {
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The bytes of a string (or number) value; empty span for other values.</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    public static string? ToStringValue(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? null : System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    /// <summary>Sets t[key] = value at top (raw), t at idx; pops the value.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        PushString(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, idx);
    }

    /// <summary>Pushes t[key] (raw), t at idx; answers the value's type.</summary>
    public static int RawGetField(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        PushString(L, key);
        return lua_rawget(L, idx);
    }

    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
