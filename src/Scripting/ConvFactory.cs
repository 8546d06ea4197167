using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Builds the reader and pusher of a type once, by looking at the type (never per call).</summary>
internal static class ConvFactory
{
    private static T2 As<T2>(object d) => (T2)d;

    private static Delegate Generic(string name, params Type[] args) =>
        (Delegate)typeof(ConvFactory).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(args).Invoke(null, null)!;

    public static ScriptReader<T> MakeReader<T>()
    {
        Type t = typeof(T);
        if (ScriptConverters.Custom.TryGetValue(t, out var custom)) return (ScriptReader<T>)custom.Reader;
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(string))
            return (ScriptState s, IntPtr L, int i, bool len, out T v) => Conv.TryRead(s, L, i, len, out v);
        if (t == typeof(short)) return As<ScriptReader<T>>(Int((long n) => (short)n));
        if (t == typeof(ushort)) return As<ScriptReader<T>>(Int((long n) => (ushort)n));
        if (t == typeof(byte)) return As<ScriptReader<T>>(Int((long n) => (byte)n));
        if (t == typeof(sbyte)) return As<ScriptReader<T>>(Int((long n) => (sbyte)n));
        if (t == typeof(uint)) return As<ScriptReader<T>>(Int((long n) => (uint)n));
        if (t == typeof(ulong)) return As<ScriptReader<T>>(Int((long n) => (ulong)n));
        if (t == typeof(char)) return As<ScriptReader<T>>(Int((long n) => (char)n));
        if (t == typeof(decimal))
            return As<ScriptReader<T>>((ScriptReader<decimal>)((ScriptState s, IntPtr L, int i, bool len, out decimal v) =>
            {
                bool ok = Conv.ReadNumber(L, i, len, out double d);
                v = ok ? (decimal)d : 0;
                return ok;
            }));
        if (t == typeof(byte[]))
            return As<ScriptReader<T>>((ScriptReader<byte[]?>)((ScriptState s, IntPtr L, int i, bool len, out byte[]? v) =>
            {
                if (ScriptConverters.ReadBytes(L, i, out v)) return true;
                if (LuaApi.lua_type(L, i) == LuaApi.TTable) return ReadArray(s, L, i, len, out v);
                return s.Objects.TryGet(L, i, out object? o) && (o is byte[] b ? (v = b) != null : o == null);
            }));
        if (t == typeof(object))
            return As<ScriptReader<T>>((ScriptReader<object?>)((ScriptState s, IntPtr L, int i, bool len, out object? v) =>
            {
                v = Conv.ToObject(s, L, i);
                return true;
            }));
        if (t == typeof(ScriptFunction))
            return As<ScriptReader<T>>((ScriptReader<ScriptFunction?>)((ScriptState s, IntPtr L, int i, bool len, out ScriptFunction? v) =>
            {
                int ty = LuaApi.lua_type(L, i);
                v = ty == LuaApi.TFunction ? (ScriptFunction)Conv.ToObject(s, L, i)! : null;
                return ty == LuaApi.TFunction || ty <= LuaApi.TNil;
            }));
        if (t == typeof(ScriptTable))
            return As<ScriptReader<T>>((ScriptReader<ScriptTable?>)((ScriptState s, IntPtr L, int i, bool len, out ScriptTable? v) =>
            {
                int ty = LuaApi.lua_type(L, i);
                v = ty == LuaApi.TTable ? (ScriptTable)Conv.ToObject(s, L, i)! : null;
                return ty == LuaApi.TTable || ty <= LuaApi.TNil;
            }));
        if (ValueStruct.Of(t) != null) return (ScriptReader<T>)Generic(nameof(StructReader), t);
        if (t.IsEnum) return (ScriptReader<T>)Generic(nameof(EnumReader), t);
        if (Nullable.GetUnderlyingType(t) is { } under) return (ScriptReader<T>)Generic(nameof(NullableReader), under);
        if (t.IsArray && t.GetArrayRank() == 1) return (ScriptReader<T>)Generic(nameof(ArrayReader), t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return (ScriptReader<T>)Generic(nameof(ListReader), t.GetGenericArguments()[0]);
        if (typeof(Delegate).IsAssignableFrom(t)) return (ScriptReader<T>)Generic(nameof(DelegateReader), t);
        return ObjectReader<T>();
    }

    public static ScriptPusher<T> MakePusher<T>()
    {
        Type t = typeof(T);
        if (ScriptConverters.Custom.TryGetValue(t, out var custom)) return (ScriptPusher<T>)custom.Pusher;
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(string))
            return (s, L, v) => Conv.Push(s, L, v);
        if (t == typeof(short)) return As<ScriptPusher<T>>((ScriptPusher<short>)((s, L, v) => PushInt(L, v)));
        if (t == typeof(ushort)) return As<ScriptPusher<T>>((ScriptPusher<ushort>)((s, L, v) => PushInt(L, v)));
        if (t == typeof(byte)) return As<ScriptPusher<T>>((ScriptPusher<byte>)((s, L, v) => PushInt(L, v)));
        if (t == typeof(sbyte)) return As<ScriptPusher<T>>((ScriptPusher<sbyte>)((s, L, v) => PushInt(L, v)));
        if (t == typeof(uint)) return As<ScriptPusher<T>>((ScriptPusher<uint>)((s, L, v) => PushInt(L, v)));
        if (t == typeof(ulong)) return As<ScriptPusher<T>>((ScriptPusher<ulong>)((s, L, v) => PushInt(L, (long)v)));
        if (t == typeof(char)) return As<ScriptPusher<T>>((ScriptPusher<char>)((s, L, v) => PushInt(L, v)));
        if (t == typeof(decimal)) return As<ScriptPusher<T>>((ScriptPusher<decimal>)((s, L, v) => { LuaApi.lua_pushnumber(L, (double)v); return 1; }));
        if (t == typeof(byte[])) return As<ScriptPusher<T>>((ScriptPusher<byte[]?>)((s, L, v) => ScriptConverters.PushBytes(L, v)));
        if (ValueStruct.Of(t) != null) return (ScriptPusher<T>)Generic(nameof(StructPusher), t);
        if (t.IsEnum) return (ScriptPusher<T>)Generic(nameof(EnumPusher), t);
        if (Nullable.GetUnderlyingType(t) is { } under) return (ScriptPusher<T>)Generic(nameof(NullablePusher), under);
        if (t.IsArray && t.GetArrayRank() == 1) return (ScriptPusher<T>)Generic(nameof(ArrayPusher), t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return (ScriptPusher<T>)Generic(nameof(ListPusher), t.GetGenericArguments()[0]);
        if (t.IsGenericType && t.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal))
        {
            var args = t.GetGenericArguments();
            if (args.Length is >= 2 and <= 4) return (ScriptPusher<T>)Generic("TuplePusher" + args.Length, args);
        }
        return (s, L, v) => Conv.PushObject(s, L, v);
    }

    private static int PushInt(IntPtr L, long v)
    {
        LuaApi.lua_pushinteger(L, v);
        return 1;
    }

    private static ScriptReader<TN> Int<TN>(Func<long, TN> cast) =>
        (ScriptState s, IntPtr L, int i, bool len, out TN v) =>
        {
            bool ok = Conv.ReadInteger(L, i, len, out long n);
            v = cast(n);
            return ok;
        };

    private static ScriptReader<T> ObjectReader<T>()
    {
        bool nullable = !typeof(T).IsValueType;
        return (ScriptState s, IntPtr L, int i, bool len, out T v) =>
        {
            int ty = LuaApi.lua_type(L, i);
            if (ty <= LuaApi.TNil)
            {
                v = default!;
                return nullable;
            }
            if (s.Objects.TryGet(L, i, out object? o))
            {
                if (o is T x)
                {
                    v = x;
                    return true;
                }
                // A destroyed object reads as null.
                v = default!;
                return o == null && nullable;
            }
            v = default!;
            return false;
        };
    }

    /// <summary>Vectors, quaternions and colours: FFI structs, or boxed objects in a state without them.</summary>
    private static ScriptReader<TS> StructReader<TS>() where TS : unmanaged
    {
        var kind = ValueStruct.Of(typeof(TS))!;
        var boxed = ObjectReader<TS>();
        return (ScriptState s, IntPtr L, int i, bool len, out TS v) =>
            s.Structs.Enabled ? s.Structs.TryRead(L, i, kind, out v) : boxed(s, L, i, len, out v);
    }

    private static ScriptPusher<TS> StructPusher<TS>() where TS : unmanaged
    {
        var kind = ValueStruct.Of(typeof(TS))!;
        return (s, L, v) => s.Structs.Enabled ? s.Structs.Push(L, kind, v) : Conv.PushObject(s, L, v);
    }

    private static ScriptReader<TE> EnumReader<TE>() where TE : struct, Enum
    {
        int size = Unsafe.SizeOf<TE>();
        return (ScriptState s, IntPtr L, int i, bool len, out TE v) =>
        {
            int ty = LuaApi.lua_type(L, i);
            if (ty == LuaApi.TNumber && Conv.ReadInteger(L, i, true, out long n))
            {
                v = FromLong<TE>(n, size);
                return true;
            }
            if (ty == LuaApi.TString && Enum.TryParse(LuaApi.ToStringValue(L, i), out v)) return true;
            if (ty == LuaApi.TUserData && s.Objects.TryGet(L, i, out object? o) && o is TE e)
            {
                v = e;
                return true;
            }
            v = default;
            return false;
        };
    }

    internal static TE FromLong<TE>(long n, int size) where TE : struct
    {
        switch (size)
        {
            case 1: { byte b = (byte)n; return Unsafe.As<byte, TE>(ref b); }
            case 2: { short x = (short)n; return Unsafe.As<short, TE>(ref x); }
            case 4: { int x = (int)n; return Unsafe.As<int, TE>(ref x); }
            default: return Unsafe.As<long, TE>(ref n);
        }
    }

    internal static long ToLong<TE>(TE e, int size) where TE : struct => size switch
    {
        1 => Unsafe.As<TE, byte>(ref e),
        2 => Unsafe.As<TE, short>(ref e),
        4 => Unsafe.As<TE, int>(ref e),
        _ => Unsafe.As<TE, long>(ref e),
    };

    private static ScriptPusher<TE> EnumPusher<TE>() where TE : struct, Enum
    {
        int size = Unsafe.SizeOf<TE>();
        return (s, L, v) => PushInt(L, ToLong(v, size));
    }

    private static ScriptReader<TU?> NullableReader<TU>() where TU : struct =>
        (ScriptState s, IntPtr L, int i, bool len, out TU? v) =>
        {
            if (LuaApi.lua_type(L, i) <= LuaApi.TNil)
            {
                v = null;
                return true;
            }
            bool ok = Conv.TryRead(s, L, i, len, out TU x);
            v = ok ? x : null;
            return ok;
        };

    private static ScriptPusher<TU?> NullablePusher<TU>() where TU : struct =>
        (s, L, v) =>
        {
            if (v is { } x) return Conv.Push(s, L, x);
            LuaApi.lua_pushnil(L);
            return 1;
        };

    private static bool ReadArray<TE>(ScriptState s, IntPtr L, int i, bool len, out TE[]? v)
    {
        i = LuaApi.lua_absindex(L, i);
        int n = (int)LuaApi.lua_rawlen(L, i);
        var a = new TE[n];
        LuaApi.lua_checkstack(L, 2);
        for (int k = 0; k < n; k++)
        {
            LuaApi.lua_rawgeti(L, i, k + 1);
            bool ok = Conv.TryRead(s, L, -1, true, out a[k]);
            LuaApi.Pop(L, 1);
            if (!ok)
            {
                v = null;
                return false;
            }
        }
        v = a;
        return true;
    }

    private static ScriptReader<TE[]?> ArrayReader<TE>() =>
        (ScriptState s, IntPtr L, int i, bool len, out TE[]? v) =>
        {
            int ty = LuaApi.lua_type(L, i);
            if (ty == LuaApi.TTable) return ReadArray(s, L, i, len, out v);
            v = null;
            if (ty <= LuaApi.TNil) return true;
            return s.Objects.TryGet(L, i, out object? o) && o is TE[] arr && (v = arr) != null;
        };

    private static ScriptReader<List<TE>?> ListReader<TE>() =>
        (ScriptState s, IntPtr L, int i, bool len, out List<TE>? v) =>
        {
            int ty = LuaApi.lua_type(L, i);
            v = null;
            if (ty == LuaApi.TTable)
            {
                if (!ReadArray(s, L, i, len, out TE[]? a)) return false;
                v = new List<TE>(a!);
                return true;
            }
            if (ty <= LuaApi.TNil) return true;
            return s.Objects.TryGet(L, i, out object? o) && o is List<TE> l && (v = l) != null;
        };

    private static ScriptPusher<TE[]?> ArrayPusher<TE>() =>
        (s, L, v) =>
        {
            if (v == null)
            {
                LuaApi.lua_pushnil(L);
                return 1;
            }
            LuaApi.lua_checkstack(L, 4);
            LuaApi.lua_createtable(L, v.Length, 0);
            for (int k = 0; k < v.Length; k++)
            {
                if (Conv.Push(s, L, v[k]) != 1) throw new InvalidOperationException("array elements must be single values");
                LuaApi.lua_rawseti(L, -2, k + 1);
            }
            return 1;
        };

    private static ScriptPusher<List<TE>?> ListPusher<TE>() =>
        (s, L, v) =>
        {
            if (v == null)
            {
                LuaApi.lua_pushnil(L);
                return 1;
            }
            LuaApi.lua_checkstack(L, 4);
            LuaApi.lua_createtable(L, v.Count, 0);
            for (int k = 0; k < v.Count; k++)
            {
                Conv.Push(s, L, v[k]);
                LuaApi.lua_rawseti(L, -2, k + 1);
            }
            return 1;
        };

    private static ScriptPusher<(T1, T2)> TuplePusher2<T1, T2>() =>
        (s, L, v) =>
        {
            LuaApi.lua_checkstack(L, 4);
            return Conv.Push(s, L, v.Item1) + Conv.Push(s, L, v.Item2);
        };

    private static ScriptPusher<(T1, T2, T3)> TuplePusher3<T1, T2, T3>() =>
        (s, L, v) =>
        {
            LuaApi.lua_checkstack(L, 6);
            return Conv.Push(s, L, v.Item1) + Conv.Push(s, L, v.Item2) + Conv.Push(s, L, v.Item3);
        };

    private static ScriptPusher<(T1, T2, T3, T4)> TuplePusher4<T1, T2, T3, T4>() =>
        (s, L, v) =>
        {
            LuaApi.lua_checkstack(L, 8);
            return Conv.Push(s, L, v.Item1) + Conv.Push(s, L, v.Item2) + Conv.Push(s, L, v.Item3) + Conv.Push(s, L, v.Item4);
        };

    private static ScriptReader<TD?> DelegateReader<TD>() where TD : Delegate =>
        (ScriptState s, IntPtr L, int i, bool len, out TD? v) =>
        {
            int ty = LuaApi.lua_type(L, i);
            v = null;
            if (ty <= LuaApi.TNil) return true;
            if (ty == LuaApi.TFunction)
            {
                var fn = (ScriptFunction)Conv.ToObject(s, L, i)!;
                v = ScriptDelegates.Create<TD>(fn);
                return v != null;
            }
            return s.Objects.TryGet(L, i, out object? o) && o is TD d && (v = d) != null;
        };
}
