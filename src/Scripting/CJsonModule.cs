namespace Scripting;

/// <summary>
/// The JSON modules "cjson" (errors raised) and "cjson.safe" (encode and decode answer nil and the message
/// instead), registered as loaded modules. Both offer encode, decode, null, empty_array, array_mt, new and
/// the option functions; an option function always answers its current settings and raises on a bad
/// argument, in the safe module too, as does a wrong argument count to encode or decode.
/// </summary>
internal static class CJsonModule
{
    private static readonly string[] OffOn = ["off", "on"];
    private static readonly string[] OffOnNull = ["off", "on", "null"];

    public static void Register(ScriptState state)
    {
        IntPtr L = state.L;
        LuaApi.lua_createtable(L, 0, 0);
        int arrayMt = state.MakeRef();
        LuaApi.PushGlobals(L);
        LuaApi.RawGetField(L, -1, "package");
        LuaApi.RawGetField(L, -1, "loaded");
        Push(state, L, false, arrayMt);
        LuaApi.RawSetField(L, -2, "cjson");
        Push(state, L, true, arrayMt);
        LuaApi.RawSetField(L, -2, "cjson.safe");
        LuaApi.lua_settop(L, 0);
    }

    private static void Push(ScriptState state, IntPtr L, bool safe, int arrayMt)
    {
        var config = new JsonConfig { ArrayMtRef = arrayMt };
        var encoder = new JsonEncoder(config, state);
        LuaApi.lua_checkstack(L, 8);
        LuaApi.lua_createtable(L, 0, 24);
        int t = LuaApi.lua_gettop(L);

        void Fn(string name, int results, Func<ScriptState, IntPtr, int> body)
        {
            new FuncGlue(state, body).PushClosure(L);
            state.WrapTop(-1, results);
            LuaApi.RawSetField(L, t, name);
        }

        // A failed conversion: raised by "cjson", answered as nil and the message by "cjson.safe".
        int ConversionError(ScriptState s, IntPtr L1, string message)
        {
            if (!safe) return Glue.Fail(s, message);
            LuaApi.lua_settop(L1, 0);
            LuaApi.lua_pushnil(L1);
            LuaApi.PushString(L1, message);
            return 2;
        }

        int conversionResults = safe ? 2 : 1;
        Fn("encode", conversionResults, (s, L1) =>
        {
            if (LuaApi.lua_gettop(L1) != 1) return Glue.Fail(s, BadArgument(1, "encode", "expected 1 argument"));
            string? err = encoder.Encode(L1, 1);
            return err == null ? 1 : ConversionError(s, L1, err);
        });
        Fn("decode", conversionResults, (s, L1) =>
        {
            if (LuaApi.lua_gettop(L1) != 1) return Glue.Fail(s, BadArgument(1, "decode", "expected 1 argument"));
            int type = LuaApi.lua_type(L1, 1);
            if (type != LuaApi.TString && type != LuaApi.TNumber)
                return ConversionError(s, L1, BadArgument(1, "decode", "string expected, got " + LuaApi.TypeName(type)));
            string? err = new JsonDecoder(s, config, L1, LuaApi.ToBytes(L1, 1)).Decode();
            return err == null ? 1 : ConversionError(s, L1, err);
        });
        Fn("new", 1, (s, L1) =>
        {
            Push(s, L1, safe, arrayMt);
            return 1;
        });

        Switch("encode_empty_table_as_object", () => config.EmptyTableAsObject, v => config.EmptyTableAsObject = v);
        Switch("decode_array_with_array_mt", () => config.DecodeArrayWithArrayMt, v => config.DecodeArrayWithArrayMt = v);
        Switch("encode_escape_forward_slash", () => config.EscapeForwardSlash, v => config.EscapeForwardSlash = v);
        Switch("decode_invalid_numbers", () => config.DecodeInvalidNumbers, v => config.DecodeInvalidNumbers = v);
        Switch("encode_keep_buffer", () => config.KeepBuffer, v => config.KeepBuffer = v);
        Integer("encode_max_depth", () => config.EncodeMaxDepth, v => config.EncodeMaxDepth = v, 1);
        Integer("decode_max_depth", () => config.DecodeMaxDepth, v => config.DecodeMaxDepth = v, 1);
        Integer("encode_number_precision", () => config.NumberPrecision, v => config.NumberPrecision = v, 1, 14);
        Fn("encode_invalid_numbers", 1, (s, L1) =>
        {
            int v = -1;
            if ((CheckCount(L1, "encode_invalid_numbers", 1) ?? Choice(L1, 1, "encode_invalid_numbers", OffOnNull, out v)) is { } err)
                return Glue.Fail(s, err);
            if (v >= 0) config.EncodeInvalidNumbers = v;
            PushChoice(L1, OffOnNull, config.EncodeInvalidNumbers);
            return 1;
        });
        Fn("encode_sparse_array", 3, (s, L1) =>
        {
            const string name = "encode_sparse_array";
            int convert = -1;
            long ratio = -1, safeCount = -1;
            if ((CheckCount(L1, name, 3) ?? Choice(L1, 1, name, OffOn, out convert)
                    ?? IntegerArgument(L1, 2, name, 0, int.MaxValue, out ratio)
                    ?? IntegerArgument(L1, 3, name, 0, int.MaxValue, out safeCount)) is { } err)
                return Glue.Fail(s, err);
            if (convert >= 0) config.SparseConvert = convert == 1;
            if (ratio >= 0) config.SparseRatio = (int)ratio;
            if (safeCount >= 0) config.SparseSafe = (int)safeCount;
            LuaApi.lua_pushboolean(L1, config.SparseConvert ? 1 : 0);
            LuaApi.lua_pushinteger(L1, config.SparseRatio);
            LuaApi.lua_pushinteger(L1, config.SparseSafe);
            return 3;
        });

        LuaApi.lua_pushlightuserdata(L, IntPtr.Zero);
        LuaApi.RawSetField(L, t, "null");
        LuaApi.lua_pushlightuserdata(L, JsonEncoder.EmptyArray);
        LuaApi.RawSetField(L, t, "empty_array");
        state.PushRef(arrayMt);
        LuaApi.RawSetField(L, t, "array_mt");
        state.PushRef(arrayMt);
        LuaApi.RawSetField(L, t, "empty_array_mt");
        LuaApi.PushString(L, safe ? "cjson.safe" : "cjson");
        LuaApi.RawSetField(L, t, "_NAME");
        LuaApi.PushString(L, "2.1.0");
        LuaApi.RawSetField(L, t, "_VERSION");

        void Switch(string name, Func<bool> get, Action<bool> set) => Fn(name, 1, (s, L1) =>
        {
            int v = -1;
            if ((CheckCount(L1, name, 1) ?? Choice(L1, 1, name, OffOn, out v)) is { } err) return Glue.Fail(s, err);
            if (v >= 0) set(v == 1);
            LuaApi.lua_pushboolean(L1, get() ? 1 : 0);
            return 1;
        });

        void Integer(string name, Func<int> get, Action<int> set, int min, int max = int.MaxValue) => Fn(name, 1, (s, L1) =>
        {
            long v = -1;
            if ((CheckCount(L1, name, 1) ?? IntegerArgument(L1, 1, name, min, max, out v)) is { } err) return Glue.Fail(s, err);
            if (v >= 0) set((int)v);
            LuaApi.lua_pushinteger(L1, get());
            return 1;
        });
    }

    private static string BadArgument(int index, string name, string why) => "bad argument #" + index + " to '" + name + "' (" + why + ")";

    private static string? CheckCount(IntPtr L, string name, int most) =>
        LuaApi.lua_gettop(L) > most ? BadArgument(most + 1, name, "found too many arguments") : null;

    /// <summary>
    /// An option argument: absent or nil leaves the setting (value -1); a boolean is off or on; a text (or
    /// number, read as its text) must name one of the choices.
    /// </summary>
    private static string? Choice(IntPtr L, int i, string name, string[] choices, out int value)
    {
        value = -1;
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        if (type == LuaApi.TBoolean)
        {
            value = LuaApi.lua_toboolean(L, i) != 0 ? 1 : 0;
            return null;
        }
        if (type != LuaApi.TString && type != LuaApi.TNumber)
            return BadArgument(i, name, "string expected, got " + LuaApi.TypeName(type));
        string text = LuaApi.ToStringValue(L, i)!;
        value = Array.IndexOf(choices, text);
        return value >= 0 ? null : BadArgument(i, name, "invalid option '" + text + "'");
    }

    private static void PushChoice(IntPtr L, string[] choices, int value)
    {
        if (value <= 1) LuaApi.lua_pushboolean(L, value);
        else LuaApi.PushString(L, choices[value]);
    }

    /// <summary>An integer argument in [min, max]: absent or nil leaves the setting (value -1); numbers are truncated.</summary>
    private static unsafe string? IntegerArgument(IntPtr L, int i, string name, int min, int max, out long value)
    {
        value = -1;
        int type = LuaApi.lua_type(L, i);
        if (type <= LuaApi.TNil) return null;
        int isNumber = 0;
        double d = type is LuaApi.TNumber or LuaApi.TString ? LuaApi.lua_tonumberx(L, i, &isNumber) : 0;
        if (isNumber == 0) return BadArgument(i, name, "number expected, got " + LuaApi.TypeName(type));
        d = Math.Truncate(d);
        if (!(d >= min && d <= max)) return BadArgument(i, name, "expected integer between " + min + " and " + max);
        value = (long)d;
        return null;
    }
}
