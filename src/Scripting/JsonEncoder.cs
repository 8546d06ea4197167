using System.Buffers;
using System.Globalization;
using System.Text;

namespace Scripting;

/// <summary>
/// Encodes a script value as JSON, reading Lua values with raw access only. Strings pass through as
/// bytes (escaped as JSON needs); tables with keys 1..n are arrays, others objects.
/// </summary>
internal sealed unsafe class JsonEncoder(ScriptState state, JsonConfig config)
{
    internal static readonly IntPtr EmptyArray = (IntPtr)0x5C20;

    private readonly ArrayBufferWriter<byte> _out = new(256);

    /// <summary>Encodes the value at idx; null with the message on failure.</summary>
    public byte[]? Encode(IntPtr L, int idx, out string? error)
    {
        _out.ResetWrittenCount();
        error = Value(L, LuaApi.lua_absindex(L, idx), 0);
        if (error != null) return null;
        return _out.WrittenSpan.ToArray();
    }

    private void Raw(ReadOnlySpan<byte> b) => _out.Write(b);

    private void Raw(byte b)
    {
        _out.GetSpan(1)[0] = b;
        _out.Advance(1);
    }

    private string? Value(IntPtr L, int idx, int depth)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNil: Raw("null"u8); return null;
            case LuaApi.TBoolean: Raw(LuaApi.lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8); return null;
            case LuaApi.TNumber: return Number(L, idx);
            case LuaApi.TString: String(LuaApi.ToBytes(L, idx)); return null;
            case LuaApi.TLightUserData:
            {
                IntPtr p = LuaApi.lua_touserdata(L, idx);
                if (p == IntPtr.Zero) { Raw("null"u8); return null; }
                if (p == EmptyArray) { Raw("[]"u8); return null; }
                return "Cannot serialise userdata: type not supported";
            }
            case LuaApi.TTable: return Table(L, idx, depth + 1);
            default: return "Cannot serialise " + LuaApi.TypeName(LuaApi.lua_type(L, idx)) + ": type not supported";
        }
    }

    private unsafe string? Number(IntPtr L, int idx)
    {
        Span<byte> buf = stackalloc byte[40];
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            long n = LuaApi.lua_tointegerx(L, idx, null);
            n.TryFormat(buf, out int w, default, CultureInfo.InvariantCulture);
            Raw(buf[..w]);
            return null;
        }
        double d = LuaApi.lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            switch (config.EncodeInvalidNumbers)
            {
                case 1: Raw(double.IsNaN(d) ? "nan"u8 : d > 0 ? "inf"u8 : "-inf"u8); return null;
                case 2: Raw("null"u8); return null;
                default: return "Cannot serialise number: must not be NaN or Infinity";
            }
        }
        string text = d.ToString("G" + config.NumberPrecision, CultureInfo.InvariantCulture).Replace('E', 'e');
        Raw(Encoding.ASCII.GetBytes(text));
        return null;
    }

    private void String(ReadOnlySpan<byte> s)
    {
        Raw((byte)'"');
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte c = s[i];
            ReadOnlySpan<byte> esc = c switch
            {
                (byte)'"' => "\\\""u8,
                (byte)'\\' => "\\\\"u8,
                (byte)'\n' => "\\n"u8,
                (byte)'\r' => "\\r"u8,
                (byte)'\t' => "\\t"u8,
                (byte)'\b' => "\\b"u8,
                (byte)'\f' => "\\f"u8,
                (byte)'/' when config.EscapeForwardSlash => "\\/"u8,
                _ => default,
            };
            if (esc.IsEmpty && (c >= 0x20 && c != 0x7F)) continue;
            Raw(s[start..i]);
            if (!esc.IsEmpty) Raw(esc);
            else Raw(Encoding.ASCII.GetBytes("\\u" + c.ToString("x4")));
            start = i + 1;
        }
        Raw(s[start..]);
        Raw((byte)'"');
    }

    private string? Table(IntPtr L, int idx, int depth)
    {
        if (depth > config.EncodeMaxDepth) return "Cannot serialise, excessive nesting (" + depth + ")";
        if (LuaApi.lua_checkstack(L, 6) == 0) return "Cannot serialise, excessive nesting (" + depth + ")";
        bool markedArray = false;
        if (LuaApi.lua_getmetatable(L, idx) != 0)
        {
            state.PushRef(config.ArrayMtRef);
            markedArray = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.Pop(L, 2);
        }
        // Classify: an array when every key is a positive integer.
        long max = 0, items = 0;
        bool array = true;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            LuaApi.Pop(L, 1);
            items++;
            if (array && LuaApi.lua_isinteger(L, -1) != 0)
            {
                long k = LuaApi.lua_tointegerx(L, -1, null);
                if (k >= 1) { if (k > max) max = k; continue; }
            }
            else if (array && LuaApi.lua_type(L, -1) == LuaApi.TNumber)
            {
                double k = LuaApi.lua_tonumberx(L, -1, null);
                if (k >= 1 && k == Math.Floor(k) && k < 9e15) { if (k > max) max = (long)k; continue; }
            }
            array = false;
        }
        if (items == 0)
        {
            Raw(markedArray || !config.EmptyTableAsObject ? "[]"u8 : "{}"u8);
            return null;
        }
        if (array && config.SparseRatio > 0 && max > items * config.SparseRatio && max > config.SparseSafe)
        {
            if (!config.SparseConvert) return "Cannot serialise table: excessively sparse array";
            array = false;
        }
        return array ? Array(L, idx, max, depth) : Object(L, idx, depth);
    }

    private string? Array(IntPtr L, int idx, long max, int depth)
    {
        Raw((byte)'[');
        for (long i = 1; i <= max; i++)
        {
            if (i > 1) Raw((byte)',');
            LuaApi.lua_rawgeti(L, idx, i);
            string? err = Value(L, LuaApi.lua_gettop(L), depth);
            LuaApi.Pop(L, 1);
            if (err != null) return err;
        }
        Raw((byte)']');
        return null;
    }

    private string? Object(IntPtr L, int idx, int depth)
    {
        Raw((byte)'{');
        bool first = true;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            int top = LuaApi.lua_gettop(L);
            if (!first) Raw((byte)',');
            first = false;
            int kt = LuaApi.lua_type(L, top - 1);
            if (kt == LuaApi.TString) String(LuaApi.ToBytes(L, top - 1));
            else if (kt == LuaApi.TNumber)
            {
                // A copy, so that lua_next does not see the key turned into a string.
                LuaApi.lua_pushvalue(L, top - 1);
                Raw((byte)'"');
                if (Number(L, top + 1) is { } nerr) { LuaApi.Pop(L, 3); return nerr; }
                Raw((byte)'"');
                LuaApi.Pop(L, 1);
            }
            else
            {
                LuaApi.Pop(L, 2);
                return "Cannot serialise table: table key must be a number or string";
            }
            Raw((byte)':');
            string? err = Value(L, top, depth);
            LuaApi.Pop(L, 1);
            if (err != null)
            {
                LuaApi.Pop(L, 1);
                return err;
            }
        }
        Raw((byte)'}');
        return null;
    }
}
