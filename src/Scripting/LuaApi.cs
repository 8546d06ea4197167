using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The native Lua calls the binding makes, declared against the script VM (LuaJIT 2.1, the Lua 5.1 C API
/// with its 5.2 additions). Leaf calls that neither allocate nor can reach managed code carry
/// <see cref="SuppressGCTransitionAttribute"/>. A few helpers keep the names the binding grew up with
/// (<c>lua_rawlen</c>, <c>lua_rotate</c>, <c>lua_pcallk</c>...) on top of the 5.1 calls.
/// None of these may raise a Lua error: an unwind must never cross a managed frame.
/// </summary>
internal static unsafe class LuaApi
{
    internal const string Lib = "libluajit-5.1.so.2";

    public const int RegistryIndex = -10000;
    public const int GlobalsIndex = -10002;
    public const int MultiReturn = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8, TCData = 10;

    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib, EntryPoint = "lua_rawgeti"), SuppressGCTransition] private static extern void lua_rawgeti0(IntPtr L, int idx, int n);
    [DllImport(Lib, EntryPoint = "lua_rawget"), SuppressGCTransition] private static extern void lua_rawget0(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);

    // These may allocate (and so run a GC step with finalisers that reach managed code): normal transition.
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_rawseti")] private static extern void lua_rawseti0(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, string name, string? mode);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, string? msg, int level);
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, IntPtr ar);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, string what, IntPtr ar);

    /// <summary>Numbers are doubles: an integer goes to the script as the double of the same value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushinteger(IntPtr L, long n) => lua_pushnumber(L, n);

    /// <summary>The whole number at idx (or a string holding one); <paramref name="isnum"/> 0 for a fraction or anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long lua_tointegerx(IntPtr L, int idx, int* isnum)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        bool whole = ok != 0 && d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18;
        if (isnum != null) *isnum = whole ? 1 : 0;
        return whole ? (long)d : 0;
    }

    /// <summary>1 when the value at idx is a number with a whole value.</summary>
    public static int lua_isinteger(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TNumber) return 0;
        double d = lua_tonumberx(L, idx, null);
        return d == Math.Floor(d) && Math.Abs(d) < 9.2233720368547758E18 ? 1 : 0;
    }

    public static ulong lua_rawlen(IntPtr L, int idx) => lua_objlen(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_absindex(IntPtr L, int idx) => idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(L) + idx + 1;

    /// <summary>Pushes t[n] (raw), t at idx; answers the value's type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawgeti(IntPtr L, int idx, long n)
    {
        lua_rawgeti0(L, idx, (int)n);
        return lua_type(L, -1);
    }

    /// <summary>Pushes t[key] (raw) for the key at top, t at idx; answers the value's type.</summary>
    public static int lua_rawget(IntPtr L, int idx)
    {
        lua_rawget0(L, idx);
        return lua_type(L, -1);
    }

    public static void lua_rawseti(IntPtr L, int idx, long n) => lua_rawseti0(L, idx, (int)n);

    public static IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue) => lua_newuserdata(L, size);

    /// <summary>Rotates by one place: 1 moves the top value down to idx, -1 moves the value at idx up to the top.</summary>
    public static void lua_rotate(IntPtr L, int idx, int n)
    {
        if (n == 1) lua_insert(L, idx);
        else if (n == -1)
        {
            lua_pushvalue(L, idx);
            lua_remove(L, idx);
        }
        else throw new ArgumentOutOfRangeException(nameof(n), "only rotations by one place are used");
    }

    public static int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k) =>
        lua_pcall(L, nargs, nresults, msgh);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void PushGlobals(IntPtr L) => lua_pushvalue(L, GlobalsIndex);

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
        TCData => "cdata",
        _ => "?",
    };
}
