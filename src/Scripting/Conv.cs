using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Reads a script value at a stack index as T; strict reading (lenient false) accepts only exact kinds.</summary>
public delegate bool ScriptReader<T>(ScriptState state, IntPtr L, int idx, bool lenient, out T value);

/// <summary>Pushes a C# value; answers how many Lua values it pushed.</summary>
public delegate int ScriptPusher<T>(ScriptState state, IntPtr L, T value);

/// <summary>
/// Conversions between script values and C# values. Numbers, booleans and strings take inlined paths;
/// other types use a reader and pusher built once per type by <see cref="ConvFactory"/>.
/// </summary>
internal static unsafe class Conv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead<T>(ScriptState s, IntPtr L, int i, bool lenient, out T v)
    {
        if (typeof(T) == typeof(double))
        {
            bool ok = ReadNumber(L, i, lenient, out double d);
            v = Unsafe.As<double, T>(ref d);
            return ok;
        }
        if (typeof(T) == typeof(float))
        {
            bool ok = ReadNumber(L, i, lenient, out double d);
            float f = (float)d;
            v = Unsafe.As<float, T>(ref f);
            return ok;
        }
        if (typeof(T) == typeof(int))
        {
            bool ok = ReadInteger(L, i, lenient, out long n);
            int x = (int)n;
            v = Unsafe.As<int, T>(ref x);
            return ok;
        }
        if (typeof(T) == typeof(long))
        {
            bool ok = ReadInteger(L, i, lenient, out long n);
            v = Unsafe.As<long, T>(ref n);
            return ok;
        }
        if (typeof(T) == typeof(bool))
        {
            int t = LuaApi.lua_type(L, i);
            bool b = t == LuaApi.TBoolean ? LuaApi.lua_toboolean(L, i) != 0 : false;
            v = Unsafe.As<bool, T>(ref b);
            return t == LuaApi.TBoolean || (lenient && t <= LuaApi.TNil);
        }
        if (typeof(T) == typeof(string))
        {
            int t = LuaApi.lua_type(L, i);
            if (t == LuaApi.TString || (lenient && t == LuaApi.TNumber))
            {
                v = (T)(object)LuaApi.ToStringValue(L, i)!;
                return true;
            }
            v = default!;
            return t <= LuaApi.TNil;
        }
        return ConvCache<T>.Read(s, L, i, lenient, out v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Push<T>(ScriptState s, IntPtr L, T v)
    {
        if (typeof(T) == typeof(double)) { PushNumber(L, Unsafe.As<T, double>(ref v)); return 1; }
        if (typeof(T) == typeof(float)) { PushNumber(L, Unsafe.As<T, float>(ref v)); return 1; }
        if (typeof(T) == typeof(int)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, int>(ref v)); return 1; }
        if (typeof(T) == typeof(long)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, long>(ref v)); return 1; }
        if (typeof(T) == typeof(bool)) { LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0); return 1; }
        if (typeof(T) == typeof(string))
        {
            if (v is string str) LuaApi.PushString(L, str);
            else LuaApi.lua_pushnil(L);
            return 1;
        }
        return ConvCache<T>.Push(s, L, v);
    }

    /// <summary>Script numbers are doubles; whole ones print as "3", as Lua 5.1 prints them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double d) => LuaApi.lua_pushnumber(L, d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadNumber(IntPtr L, int i, bool lenient, out double d)
    {
        int ok;
        d = LuaApi.lua_tonumberx(L, i, &ok);
        return ok != 0 && (lenient || LuaApi.lua_type(L, i) == LuaApi.TNumber);
    }

    /// <summary>
    /// Integers and whole floats as they are. Other numbers fit an integer parameter only when reading
    /// leniently (truncated towards zero, as a C cast does), so that among overloads a fractional number
    /// picks a float form first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadInteger(IntPtr L, int i, bool lenient, out long n)
    {
        int ok;
        n = LuaApi.lua_tointegerx(L, i, &ok);
        if (ok == 0)
        {
            if (!lenient) return false;
            double d = LuaApi.lua_tonumberx(L, i, &ok);
            if (ok == 0) return false;
            n = double.IsNaN(d) ? 0 : d >= 9.2233720368547758E18 ? long.MaxValue : d <= -9.2233720368547758E18 ? long.MinValue : (long)d;
        }
        return lenient || LuaApi.lua_type(L, i) == LuaApi.TNumber;
    }

    /// <summary>A script value as a plain C# value: numbers as double, tables and functions as references.</summary>
    public static object? ToObject(ScriptState s, IntPtr L, int i)
    {
        i = LuaApi.lua_absindex(L, i);
        switch (LuaApi.lua_type(L, i))
        {
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(L, i) != 0;
            case LuaApi.TNumber:
            {
                int ok;
                return LuaApi.lua_tonumberx(L, i, &ok);
            }
            case LuaApi.TString: return LuaApi.ToStringValue(L, i);
            case LuaApi.TTable:
                LuaApi.lua_pushvalue(L, i);
                return new ScriptTable(s, s.MakeRef());
            case LuaApi.TFunction:
                LuaApi.lua_pushvalue(L, i);
                return new ScriptFunction(s, s.MakeRef());
            case LuaApi.TUserData:
                return s.Objects.TryGet(L, i, out object? o) ? o : null;
            case LuaApi.TCData:
                return s.Structs.Enabled ? s.Structs.ReadBoxed(L, i) : null;
            default: return null;
        }
    }

    /// <summary>Pushes any C# value by its run-time type.</summary>
    public static int PushObject(ScriptState s, IntPtr L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); return 1;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return 1;
            case int n: LuaApi.lua_pushinteger(L, n); return 1;
            case long n: LuaApi.lua_pushinteger(L, n); return 1;
            case double d: PushNumber(L, d); return 1;
            case float f: PushNumber(L, f); return 1;
            case short n: LuaApi.lua_pushinteger(L, n); return 1;
            case ushort n: LuaApi.lua_pushinteger(L, n); return 1;
            case byte n: LuaApi.lua_pushinteger(L, n); return 1;
            case sbyte n: LuaApi.lua_pushinteger(L, n); return 1;
            case uint n: LuaApi.lua_pushinteger(L, n); return 1;
            case ulong n: LuaApi.lua_pushinteger(L, (long)n); return 1;
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); return 1;
            case char c: LuaApi.lua_pushinteger(L, c); return 1;
            case string str: LuaApi.PushString(L, str); return 1;
            case byte[] bytes: LuaApi.PushBytes(L, bytes); return 1;
            case ScriptRef r: r.PushTo(s, L); return 1;
            case Enum e: LuaApi.lua_pushinteger(L, Convert.ToInt64(e)); return 1;
            case Array a:
            {
                LuaApi.lua_checkstack(L, 3);
                LuaApi.lua_createtable(L, a.Length, 0);
                int i = 1;
                foreach (object? item in a)
                {
                    PushObject(s, L, item);
                    LuaApi.lua_rawseti(L, -2, i++);
                }
                return 1;
            }
            case System.Collections.IList list when o.GetType().IsGenericType:
            {
                LuaApi.lua_checkstack(L, 3);
                LuaApi.lua_createtable(L, list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    PushObject(s, L, list[i]);
                    LuaApi.lua_rawseti(L, -2, i + 1);
                }
                return 1;
            }
            case System.Numerics.Vector2 v when s.Structs.Enabled: return s.Structs.Push(L, ValueStruct.All[0], v);
            case System.Numerics.Vector3 v when s.Structs.Enabled: return s.Structs.Push(L, ValueStruct.All[1], v);
            case System.Numerics.Vector4 v when s.Structs.Enabled: return s.Structs.Push(L, ValueStruct.All[2], v);
            case System.Numerics.Quaternion v when s.Structs.Enabled: return s.Structs.Push(L, ValueStruct.All[3], v);
            case Runtime.Color v when s.Structs.Enabled: return s.Structs.Push(L, ValueStruct.All[4], v);
            default:
                if (s.Binder.TryPushCustom(L, o)) return 1;
                s.Objects.Push(L, o);
                return 1;
        }
    }

    /// <summary>The kind names of the arguments from index 1, for "no overload fits" messages.</summary>
    public static string DescribeArgs(ScriptState s, IntPtr L, int from = 1)
    {
        int top = LuaApi.lua_gettop(L);
        // Fixed-count wrappers pad missing arguments with nil: do not list those.
        while (top >= from && LuaApi.lua_type(L, top) == LuaApi.TNil) top--;
        var parts = new List<string>();
        for (int i = from; i <= top; i++)
        {
            int t = LuaApi.lua_type(L, i);
            if (t == LuaApi.TUserData && s.Objects.TryGet(L, i, out object? o))
                parts.Add(o == null ? "destroyed object" : s.Binder.ScriptNameOf(o.GetType()));
            else if (t == LuaApi.TCData && s.Structs.Enabled && s.Structs.KindAt(L, i) is { } kind)
                parts.Add(s.Binder.ScriptNameOf(kind.Type));
            else parts.Add(LuaApi.TypeName(t));
        }
        return "(" + string.Join(", ", parts) + ")";
    }
}

/// <summary>The reader and pusher of one type, built on first use.</summary>
internal static class ConvCache<T>
{
    public static readonly ScriptReader<T> Read = ConvFactory.MakeReader<T>();
    public static readonly ScriptPusher<T> Push = ConvFactory.MakePusher<T>();
}
