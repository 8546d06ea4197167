using System.Buffers;
using System.Globalization;

namespace Scripting;

/// <summary>
/// Encodes a script value as JSON, reading Lua values with raw access only. Strings pass through as
/// bytes (escaped as JSON needs); tables with keys 1..n are arrays, others objects. Nested tables are
/// walked with an explicit frame stack on the heap (each open table stays on the Lua stack, which is
/// checked before growing), so no machine stack grows with the value's depth.
/// </summary>
internal sealed unsafe class JsonEncoder(JsonConfig config, ScriptState state)
{
    internal static readonly IntPtr EmptyArray = (IntPtr)0x5C20;

    // 2^63: whole numbers below it are written with every digit and can be array indexes.
    private const double WholeLimit = 9223372036854775808.0;

    private static readonly string[] Formats = Enumerable.Range(0, 15).Select(i => "G" + i).ToArray();
    private static readonly SearchValues<byte> EscapedWithSlash = SearchValues.Create(Escapes('/'));
    private static readonly SearchValues<byte> EscapedNoSlash = SearchValues.Create(Escapes(null));
    private static readonly byte[][] EscapeText = MakeEscapeText();

    private ArrayBufferWriter<byte> _out = new(256);
    private Frame[] _frames = new Frame[8];

    /// <summary>One open table: its Lua stack slot and, for an array, the next index and the length.</summary>
    private struct Frame
    {
        public int Table;
        public bool IsArray;
        public bool First;
        public long Next;
        public long Max;
    }

    /// <summary>Pushes the JSON text of the value at idx; on failure answers the message with nothing pushed.</summary>
    public string? Encode(IntPtr L, int idx)
    {
        int top = LuaApi.lua_gettop(L);
        _out.ResetWrittenCount();
        LuaApi.lua_pushvalue(L, idx);
        string? err = Walk(L, top + 1);
        LuaApi.lua_settop(L, top);
        if (err == null) LuaApi.PushBytes(L, _out.WrittenSpan);
        if (!config.KeepBuffer) _out = new ArrayBufferWriter<byte>(256);
        return err;
    }

    private string? Walk(IntPtr L, int root)
    {
        int depth = 0;
        if (Value(L, root, ref depth) is { } rootErr) return rootErr;
        while (depth > 0)
        {
            ref Frame f = ref _frames[depth - 1];
            int valueSlot;
            if (f.IsArray)
            {
                if (f.Next > f.Max)
                {
                    Raw((byte)']');
                    LuaApi.lua_settop(L, f.Table - 1);
                    depth--;
                    continue;
                }
                if (f.Next > 1) Raw((byte)',');
                LuaApi.lua_rawgeti(L, f.Table, f.Next++);
                valueSlot = LuaApi.lua_gettop(L);
            }
            else
            {
                // The stack holds the table and the key of the last member.
                if (LuaApi.lua_next(L, f.Table) == 0)
                {
                    Raw((byte)'}');
                    LuaApi.lua_settop(L, f.Table - 1);
                    depth--;
                    continue;
                }
                if (!f.First) Raw((byte)',');
                f.First = false;
                valueSlot = LuaApi.lua_gettop(L);
                if (Key(L, valueSlot - 1) is { } keyErr) return keyErr;
                Raw((byte)':');
            }
            int before = depth;
            if (Value(L, valueSlot, ref depth) is { } err) return err;
            // A table stays on the stack as the new frame's own; anything else is done with.
            if (depth == before) LuaApi.lua_settop(L, valueSlot - 1);
        }
        return null;
    }

    private string? Key(IntPtr L, int idx)
    {
        int kt = LuaApi.lua_type(L, idx);
        if (kt == LuaApi.TString)
        {
            String(LuaApi.ToBytes(L, idx));
            return null;
        }
        if (kt != LuaApi.TNumber) return "Cannot serialise " + LuaApi.TypeName(kt) + ": table key must be a number or string";
        Raw((byte)'"');
        if (Number(L, idx) is { } err) return err;
        Raw((byte)'"');
        return null;
    }

    /// <summary>Writes a value; a non-empty table is opened as a new frame (depth grows) and written by the walk.</summary>
    private string? Value(IntPtr L, int idx, ref int depth)
    {
        int type = LuaApi.lua_type(L, idx);
        switch (type)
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
                break;
            }
            case LuaApi.TTable: return Open(L, idx, ref depth);
        }
        return "Cannot serialise " + LuaApi.TypeName(type) + ": type not supported";
    }

    private string? Open(IntPtr L, int idx, ref int depth)
    {
        int level = depth + 1;
        if (level > config.EncodeMaxDepth || LuaApi.lua_checkstack(L, 6) == 0)
            return "Cannot serialise, excessive nesting (" + level + ")";
        bool markedArray = false;
        if (LuaApi.lua_getmetatable(L, idx) != 0)
        {
            state.PushRef(config.ArrayMtRef);
            markedArray = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.Pop(L, 2);
        }
        // An array when every key is a positive whole number; the first other key settles it as an object.
        long max = 0, items = 0;
        bool array = true;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            LuaApi.Pop(L, 1);
            items++;
            if (LuaApi.lua_isinteger(L, -1) != 0)
            {
                long k = LuaApi.lua_tointegerx(L, -1, null);
                if (k >= 1) { if (k > max) max = k; continue; }
            }
            else if (LuaApi.lua_type(L, -1) == LuaApi.TNumber)
            {
                double k = LuaApi.lua_tonumberx(L, -1, null);
                if (k >= 1 && k == Math.Floor(k) && k < WholeLimit) { if (k > max) max = (long)k; continue; }
            }
            array = false;
            LuaApi.Pop(L, 1);
            break;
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
        if (level > _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        _frames[level - 1] = new Frame { Table = idx, IsArray = array, First = true, Next = 1, Max = max };
        depth = level;
        if (array) Raw((byte)'[');
        else
        {
            Raw((byte)'{');
            LuaApi.lua_pushnil(L);
        }
        return null;
    }

    /// <summary>
    /// Whole numbers in the 64-bit range with every digit, so that large ids survive whether the VM holds
    /// them as integers or as doubles; other numbers with the configured significant digits, in the C
    /// "%.14g" form.
    /// </summary>
    private string? Number(IntPtr L, int idx)
    {
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            long n = LuaApi.lua_tointegerx(L, idx, null);
            // A VM whose numbers are doubles counts -0 as a whole number too.
            if (n == 0 && double.IsNegative(LuaApi.lua_tonumberx(L, idx, null))) Raw("-0"u8);
            else Integer(n);
            return null;
        }
        double d = LuaApi.lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            switch (config.EncodeInvalidNumbers)
            {
                case JsonConfig.InvalidNumbersOn: Raw(double.IsNaN(d) ? "NaN"u8 : d > 0 ? "Infinity"u8 : "-Infinity"u8); return null;
                case JsonConfig.InvalidNumbersNull: Raw("null"u8); return null;
                default: return "Cannot serialise number: must not be NaN or Inf";
            }
        }
        if (d == Math.Floor(d) && Math.Abs(d) < WholeLimit)
        {
            if (d == 0 && double.IsNegative(d)) Raw("-0"u8);
            else Integer((long)d);
            return null;
        }
        Span<byte> span = _out.GetSpan(32);
        d.TryFormat(span, out int w, Formats[config.NumberPrecision], CultureInfo.InvariantCulture);
        for (int i = 0; i < w; i++)
            if (span[i] == 'E') span[i] = (byte)'e';
        _out.Advance(w);
        return null;
    }

    private void Integer(long n)
    {
        Span<byte> span = _out.GetSpan(20);
        n.TryFormat(span, out int w, default, CultureInfo.InvariantCulture);
        _out.Advance(w);
    }

    private void String(ReadOnlySpan<byte> s)
    {
        Raw((byte)'"');
        var stops = config.EscapeForwardSlash ? EscapedWithSlash : EscapedNoSlash;
        while (true)
        {
            int i = s.IndexOfAny(stops);
            if (i < 0) break;
            Raw(s[..i]);
            Raw(EscapeText[s[i]]);
            s = s[(i + 1)..];
        }
        Raw(s);
        Raw((byte)'"');
    }

    private void Raw(ReadOnlySpan<byte> b) => _out.Write(b);

    private void Raw(byte b)
    {
        _out.GetSpan(1)[0] = b;
        _out.Advance(1);
    }

    private static byte[] Escapes(char? slash)
    {
        var list = new List<byte>();
        for (int c = 0; c < 0x20; c++) list.Add((byte)c);
        list.AddRange("\"\\\x7f"u8.ToArray());
        if (slash != null) list.Add((byte)slash.Value);
        return list.ToArray();
    }

    private static byte[][] MakeEscapeText()
    {
        var t = new byte[128][];
        for (int c = 0; c < 128; c++)
            t[c] = System.Text.Encoding.ASCII.GetBytes(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '/' => "\\/",
                '\b' => "\\b",
                '\f' => "\\f",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < 0x20 or 0x7f => "\\u" + c.ToString("x4"),
                _ => ((char)c).ToString(),
            });
        return t;
    }
}
