namespace Scripting;

/// <summary>
/// The JSON modules "cjson" (errors raised) and "cjson.safe" (nil and the message instead), registered as
/// loaded modules. Both offer encode, decode, null, empty_array, array_mt, new and the usual options.
/// </summary>
internal static unsafe class CJsonModule
{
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
        var encoder = new JsonEncoder(state, config);
        LuaApi.lua_checkstack(L, 8);
        LuaApi.lua_createtable(L, 0, 24);
        int t = LuaApi.lua_gettop(L);

        void Fn(string name, Func<ScriptState, IntPtr, int> body)
        {
            new FuncGlue(state, body).PushClosure(L);
            state.WrapTop(-1, safe ? 2 : 1);
            LuaApi.RawSetField(L, t, name);
        }

        int Error(ScriptState s, IntPtr L1, string message)
        {
            if (!safe) return Glue.Fail(s, message);
            LuaApi.lua_pushnil(L1);
            LuaApi.PushString(L1, message);
            return 2;
        }

        Fn("encode", (s, L1) =>
        {
            if (LuaApi.lua_gettop(L1) != 1) return Error(s, L1, "bad argument #1 to 'encode' (expected 1 argument)");
            byte[]? json = encoder.Encode(L1, 1, out string? err);
            if (json == null) return Error(s, L1, err!);
            LuaApi.PushBytes(L1, json);
            return 1;
        });
        Fn("decode", (s, L1) =>
        {
            if (LuaApi.lua_type(L1, 1) != LuaApi.TString) return Error(s, L1, "bad argument #1 to 'decode' (string expected, got " + LuaApi.TypeName(LuaApi.lua_type(L1, 1)) + ")");
            var text = LuaApi.ToBytes(L1, 1);
            string? err = new JsonDecoder(s, config, L1, text).Decode();
            return err == null ? 1 : Error(s, L1, err);
        });
        Fn("new", (s, L1) =>
        {
            Push(s, L1, safe, arrayMt);
            return 1;
        });
        Flag("encode_empty_table_as_object", () => config.EmptyTableAsObject, v => config.EmptyTableAsObject = v);
        Flag("decode_array_with_array_mt", () => config.DecodeArrayWithArrayMt, v => config.DecodeArrayWithArrayMt = v);
        Flag("encode_escape_forward_slash", () => config.EscapeForwardSlash, v => config.EscapeForwardSlash = v);
        Flag("decode_invalid_numbers", () => config.DecodeInvalidNumbers, v => config.DecodeInvalidNumbers = v);
        Flag("encode_keep_buffer", () => true, _ => { });
        Int("encode_max_depth", () => config.EncodeMaxDepth, v => config.EncodeMaxDepth = v, 1, int.MaxValue);
        Int("decode_max_depth", () => config.DecodeMaxDepth, v => config.DecodeMaxDepth = v, 1, int.MaxValue);
        Int("encode_number_precision", () => config.NumberPrecision, v => config.NumberPrecision = v, 1, 16);
        Fn("encode_invalid_numbers", (s, L1) =>
        {
            int ty = LuaApi.lua_type(L1, 1);
            if (ty == LuaApi.TBoolean) config.EncodeInvalidNumbers = LuaApi.lua_toboolean(L1, 1) != 0 ? 1 : 0;
            else if (ty == LuaApi.TString)
                config.EncodeInvalidNumbers = LuaApi.ToStringValue(L1, 1) switch { "on" => 1, "null" => 2, _ => 0 };
            if (config.EncodeInvalidNumbers == 2) LuaApi.PushString(L1, "null");
            else LuaApi.lua_pushboolean(L1, config.EncodeInvalidNumbers);
            return 1;
        });
        Fn("encode_sparse_array", (s, L1) =>
        {
            int ty = LuaApi.lua_type(L1, 1);
            if (ty == LuaApi.TBoolean) config.SparseConvert = LuaApi.lua_toboolean(L1, 1) != 0;
            else if (ty == LuaApi.TString) config.SparseConvert = LuaApi.ToStringValue(L1, 1) == "on";
            if (Conv.ReadInteger(L1, 2, false, out long ratio) && ratio >= 0) config.SparseRatio = (int)Math.Min(ratio, int.MaxValue);
            if (Conv.ReadInteger(L1, 3, false, out long safeN) && safeN >= 0) config.SparseSafe = (int)Math.Min(safeN, int.MaxValue);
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

        void Flag(string name, Func<bool> get, Action<bool> set) => Fn(name, (s, L1) =>
        {
            int ty = LuaApi.lua_type(L1, 1);
            if (ty == LuaApi.TBoolean) set(LuaApi.lua_toboolean(L1, 1) != 0);
            else if (ty == LuaApi.TString) set(LuaApi.ToStringValue(L1, 1) is "on" or "true");
            else if (ty == LuaApi.TNumber) set(LuaApi.lua_tonumberx(L1, 1, null) != 0);
            else if (ty > LuaApi.TNil) return Error(s, L1, "bad argument #1 to '" + name + "' (boolean expected)");
            LuaApi.lua_pushboolean(L1, get() ? 1 : 0);
            return 1;
        });

        void Int(string name, Func<int> get, Action<int> set, int min, int max) => Fn(name, (s, L1) =>
        {
            if (LuaApi.lua_type(L1, 1) > LuaApi.TNil)
            {
                if (!Conv.ReadInteger(L1, 1, true, out long v) || v < min || v > max)
                    return Error(s, L1, "bad argument #1 to '" + name + "' (expected integer between " + min + " and " + max + ")");
                set((int)v);
            }
            LuaApi.lua_pushinteger(L1, get());
            return 1;
        });
    }
}
