using System.Buffers.Text;
using System.Text;

namespace Scripting;

/// <summary>Decodes JSON text straight onto the Lua stack: objects and arrays as tables, null as the module's null.</summary>
internal ref struct JsonDecoder
{
    private readonly ScriptState _state;
    private readonly JsonConfig _config;
    private readonly ReadOnlySpan<byte> _s;
    private readonly IntPtr _L;
    private int _pos;

    public JsonDecoder(ScriptState state, JsonConfig config, IntPtr L, ReadOnlySpan<byte> text)
    {
        _state = state;
        _config = config;
        _L = L;
        _s = text;
        _pos = 0;
    }

    /// <summary>Pushes the decoded value; on failure answers the message with nothing pushed.</summary>
    public string? Decode()
    {
        int top = LuaApi.lua_gettop(_L);
        string? err = Value(0);
        if (err == null)
        {
            SkipSpace();
            if (_pos < _s.Length) err = "Expected the end but found " + Token() + " at character " + (_pos + 1);
        }
        if (err != null) LuaApi.lua_settop(_L, top);
        return err;
    }

    private void SkipSpace()
    {
        while (_pos < _s.Length && _s[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _pos++;
    }

    private string Token()
    {
        if (_pos >= _s.Length) return "T_END";
        return _s[_pos] switch
        {
            (byte)'{' => "T_OBJ_BEGIN",
            (byte)'}' => "T_OBJ_END",
            (byte)'[' => "T_ARR_BEGIN",
            (byte)']' => "T_ARR_END",
            (byte)',' => "T_COMMA",
            (byte)':' => "T_COLON",
            (byte)'"' => "T_STRING",
            _ => "invalid token",
        };
    }

    private string Fail(string expected) => "Expected " + expected + " but found " + Token() + " at character " + (_pos + 1);

    private bool Literal(ReadOnlySpan<byte> word)
    {
        if (!_s[_pos..].StartsWith(word)) return false;
        _pos += word.Length;
        return true;
    }

    private string? Value(int depth)
    {
        SkipSpace();
        if (_pos >= _s.Length) return Fail("value");
        byte c = _s[_pos];
        switch (c)
        {
            case (byte)'{': return Object(depth + 1);
            case (byte)'[': return Array(depth + 1);
            case (byte)'"': return String();
            case (byte)'t' when Literal("true"u8): LuaApi.lua_pushboolean(_L, 1); return null;
            case (byte)'f' when Literal("false"u8): LuaApi.lua_pushboolean(_L, 0); return null;
            case (byte)'n' when Literal("null"u8): LuaApi.lua_pushlightuserdata(_L, IntPtr.Zero); return null;
        }
        if (c == '-' || (c >= '0' && c <= '9') || (_config.DecodeInvalidNumbers && (c == 'N' || c == 'n' || c == 'I' || c == 'i')))
            return Number();
        return Fail("value");
    }

    private string? Number()
    {
        int start = _pos;
        bool isFloat = false;
        while (_pos < _s.Length)
        {
            byte c = _s[_pos];
            if (c is (byte)'.' or (byte)'e' or (byte)'E') isFloat = true;
            else if (!(c is >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'+' or (byte)'a' or (byte)'n' or (byte)'N'
                         or (byte)'i' or (byte)'I' or (byte)'f' or (byte)'t' or (byte)'y')) break;
            _pos++;
        }
        var text = _s[start.._pos];
        if (!isFloat && Utf8Parser.TryParse(text, out long n, out int used) && used == text.Length)
        {
            LuaApi.lua_pushinteger(_L, n);
            return null;
        }
        string t = Encoding.ASCII.GetString(text).ToLowerInvariant();
        double d;
        if (t is "nan" or "-nan") d = double.NaN;
        else if (t is "inf" or "infinity") d = double.PositiveInfinity;
        else if (t is "-inf" or "-infinity") d = double.NegativeInfinity;
        else if (!double.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d))
        {
            _pos = start;
            return Fail("value");
        }
        LuaApi.lua_pushnumber(_L, d);
        return null;
    }

    private string? String()
    {
        int start = ++_pos;
        // Fast path: no escapes.
        while (_pos < _s.Length && _s[_pos] != '"' && _s[_pos] != '\\')
        {
            if (_s[_pos] < 0x20) return "Expected string but found invalid token at character " + (_pos + 1);
            _pos++;
        }
        if (_pos < _s.Length && _s[_pos] == '"')
        {
            LuaApi.PushBytes(_L, _s[start.._pos]);
            _pos++;
            return null;
        }
        var buf = new List<byte>(_pos - start + 16);
        foreach (byte b in _s[start.._pos]) buf.Add(b);
        while (true)
        {
            if (_pos >= _s.Length) return "Expected string but found T_END at character " + (_pos + 1);
            byte c = _s[_pos++];
            if (c == '"') break;
            if (c < 0x20) return "Expected string but found invalid token at character " + _pos;
            if (c != '\\')
            {
                buf.Add(c);
                continue;
            }
            if (_pos >= _s.Length) return "Expected string but found T_END at character " + (_pos + 1);
            byte e = _s[_pos++];
            switch (e)
            {
                case (byte)'"': buf.Add((byte)'"'); break;
                case (byte)'\\': buf.Add((byte)'\\'); break;
                case (byte)'/': buf.Add((byte)'/'); break;
                case (byte)'b': buf.Add(8); break;
                case (byte)'f': buf.Add(12); break;
                case (byte)'n': buf.Add(10); break;
                case (byte)'r': buf.Add(13); break;
                case (byte)'t': buf.Add(9); break;
                case (byte)'u':
                {
                    if (!Hex4(out int cp)) return "Expected string but found invalid unicode escape code at character " + _pos;
                    if (cp is >= 0xD800 and <= 0xDBFF)
                    {
                        if (_pos + 1 < _s.Length && _s[_pos] == '\\' && _s[_pos + 1] == 'u')
                        {
                            _pos += 2;
                            if (!Hex4(out int lo) || lo is < 0xDC00 or > 0xDFFF)
                                return "Expected string but found invalid unicode escape code at character " + _pos;
                            cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                        }
                        else return "Expected string but found invalid unicode escape code at character " + _pos;
                    }
                    else if (cp is >= 0xDC00 and <= 0xDFFF)
                        return "Expected string but found invalid unicode escape code at character " + _pos;
                    Span<byte> u = stackalloc byte[4];
                    int w = new Rune(cp).EncodeToUtf8(u);
                    for (int i = 0; i < w; i++) buf.Add(u[i]);
                    break;
                }
                default: return "Expected string but found invalid escape code at character " + _pos;
            }
        }
        LuaApi.PushBytes(_L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buf));
        return null;
    }

    private bool Hex4(out int v)
    {
        v = 0;
        if (_pos + 4 > _s.Length) return false;
        for (int i = 0; i < 4; i++)
        {
            int d = HexValue(_s[_pos + i]);
            if (d < 0) return false;
            v = v * 16 + d;
        }
        _pos += 4;
        return true;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private string? Nest(int depth) =>
        depth > _config.DecodeMaxDepth || LuaApi.lua_checkstack(_L, 4) == 0
            ? "Found too many nested data structures (" + depth + ") at character " + (_pos + 1)
            : null;

    private string? Object(int depth)
    {
        if (Nest(depth) is { } nerr) return nerr;
        _pos++;
        LuaApi.lua_createtable(_L, 0, 0);
        SkipSpace();
        if (_pos < _s.Length && _s[_pos] == '}')
        {
            _pos++;
            return null;
        }
        while (true)
        {
            SkipSpace();
            if (_pos >= _s.Length || _s[_pos] != '"') return Fail("object key string");
            if (String() is { } kerr) return kerr;
            SkipSpace();
            if (_pos >= _s.Length || _s[_pos] != ':') return Fail("colon");
            _pos++;
            if (Value(depth) is { } verr) return verr;
            LuaApi.lua_rawset(_L, -3);
            SkipSpace();
            if (_pos < _s.Length && _s[_pos] == ',') { _pos++; continue; }
            if (_pos < _s.Length && _s[_pos] == '}') { _pos++; return null; }
            return Fail("comma or object end");
        }
    }

    private string? Array(int depth)
    {
        if (Nest(depth) is { } nerr) return nerr;
        _pos++;
        LuaApi.lua_createtable(_L, 0, 0);
        if (_config.DecodeArrayWithArrayMt)
        {
            _state.PushRef(_config.ArrayMtRef);
            LuaApi.lua_setmetatable(_L, -2);
        }
        SkipSpace();
        if (_pos < _s.Length && _s[_pos] == ']')
        {
            _pos++;
            return null;
        }
        for (long i = 1; ; i++)
        {
            if (Value(depth) is { } verr) return verr;
            LuaApi.lua_rawseti(_L, -2, i);
            SkipSpace();
            if (_pos < _s.Length && _s[_pos] == ',') { _pos++; continue; }
            if (_pos < _s.Length && _s[_pos] == ']') { _pos++; return null; }
            return Fail("comma or array end");
        }
    }
}
