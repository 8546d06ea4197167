using System.Buffers;
using System.Globalization;
using System.Text;

namespace Scripting;

/// <summary>
/// Decodes JSON text straight onto the Lua stack: objects and arrays as tables, null as the module's null.
/// The walk is a loop over an explicit frame stack on the heap, so that neither deep nesting nor long
/// strings use more machine stack: a script can hand it any text and get a value or a message back.
/// Messages name what was expected, the token found and its 1-based character position.
/// </summary>
internal ref struct JsonDecoder
{
    private enum Tok : byte { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    private static readonly string[] TokNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END"];

    private static readonly SearchValues<byte> StringStops = SearchValues.Create("\"\\\0"u8);

    // Reused between calls (scripts decode on one thread at a time): the unescaped text of one string.
    [ThreadStatic] private static byte[]? t_scratch;

    private readonly ScriptState _state;
    private readonly JsonConfig _config;
    private readonly ReadOnlySpan<byte> _s;
    private readonly IntPtr _L;
    private int _pos;

    // The token just read: its kind, where it starts, and for an error token what went wrong.
    private Tok _tok;
    private int _tokStart;
    private string? _tokError;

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
        string? err = _s.Length >= 2 && (_s[0] == 0 || _s[1] == 0)
            ? "JSON parser does not support UTF-16 or UTF-32"
            : Walk();
        // On failure whatever the walk had pushed goes: open containers, a pending key or value.
        if (err != null) LuaApi.lua_settop(_L, top);
        return err;
    }

    private string Fail(string expected) =>
        "Expected " + expected + " but found " + (_tok == Tok.Error ? _tokError : TokNames[(int)_tok]) + " at character " + (_tokStart + 1);

    /// <summary>One open container. Its first members wait on the Lua stack above Base, so that the table is
    /// made at its final size (growing a table step by step costs more than all the rest of decoding).</summary>
    private struct Frame
    {
        public bool IsObject;
        public bool Made;
        public int Base;
        public long Count;
    }

    // Members held on the stack before a container's table is made; past that it is made and filled as it goes.
    private const int Held = 32;

    private string? Walk()
    {
        var frames = new Frame[8];
        int depth = 0;

        Next();
        while (true)
        {
            // Here the current token must start a value.
            switch (_tok)
            {
                case Tok.ObjBegin:
                case Tok.ArrBegin:
                {
                    bool obj = _tok == Tok.ObjBegin;
                    depth++;
                    if (depth > _config.DecodeMaxDepth || LuaApi.lua_checkstack(_L, 2 * Held + 8) == 0)
                        return "Found too many nested data structures (" + depth + ") at character " + _pos;
                    if (depth > frames.Length) Array.Resize(ref frames, frames.Length * 2);
                    frames[depth - 1] = new Frame { IsObject = obj, Base = LuaApi.lua_gettop(_L) };
                    Next();
                    if (_tok == (obj ? Tok.ObjEnd : Tok.ArrEnd))
                    {
                        Make(ref frames[--depth], 0);
                        break;
                    }
                    if (obj)
                    {
                        if (Key() is { } kerr) return kerr;
                        Next();
                    }
                    continue;
                }
                case Tok.String:
                case Tok.Number:
                case Tok.Boolean:
                case Tok.Null:
                    // The token's value was pushed when it was read.
                    break;
                default:
                    return Fail("value");
            }

            // A value is on top of the stack: add it to its container, then find what comes next.
            while (true)
            {
                if (depth == 0)
                {
                    Next();
                    return _tok == Tok.End ? null : Fail("the end");
                }
                ref Frame f = ref frames[depth - 1];
                f.Count++;
                if (f.Made)
                {
                    if (f.IsObject) LuaApi.lua_rawset(_L, f.Base + 1);
                    else LuaApi.lua_rawseti(_L, f.Base + 1, f.Count);
                }
                else if (f.Count == Held) Make(ref f, 2 * Held);
                Next();
                if (_tok == Tok.Comma)
                {
                    Next();
                    if (f.IsObject)
                    {
                        if (Key() is { } kerr) return kerr;
                        Next();
                    }
                    break;
                }
                if (_tok == (f.IsObject ? Tok.ObjEnd : Tok.ArrEnd))
                {
                    if (!f.Made) Make(ref f, 0);
                    depth--;
                    continue;
                }
                return Fail(f.IsObject ? "comma or object end" : "comma or array end");
            }
        }
    }

    /// <summary>Makes the container's table (room for at least its held members) and moves those members in.</summary>
    private void Make(ref Frame f, int room)
    {
        int n = (int)f.Count;
        room = Math.Max(room, n);
        LuaApi.lua_createtable(_L, f.IsObject ? 0 : room, f.IsObject ? room : 0);
        if (!f.IsObject && _config.DecodeArrayWithArrayMt)
        {
            _state.PushRef(_config.ArrayMtRef);
            LuaApi.lua_setmetatable(_L, -2);
        }
        int t = f.Base + 1;
        LuaApi.lua_rotate(_L, t, 1);
        if (f.IsObject)
        {
            // In order, so that of repeated keys the last one wins.
            for (int i = 0; i < n; i++)
            {
                LuaApi.lua_pushvalue(_L, t + 1 + 2 * i);
                LuaApi.lua_pushvalue(_L, t + 2 + 2 * i);
                LuaApi.lua_rawset(_L, t);
            }
            LuaApi.lua_settop(_L, t);
        }
        else
        {
            for (int i = n; i >= 1; i--) LuaApi.lua_rawseti(_L, t, i);
        }
        f.Made = true;
    }

    /// <summary>The current token must be a key (already pushed); then a colon must follow.</summary>
    private string? Key()
    {
        if (_tok != Tok.String) return Fail("object key string");
        Next();
        return _tok == Tok.Colon ? null : Fail("colon");
    }

    /// <summary>Reads the next token; strings, numbers, booleans and null push their value.</summary>
    private void Next()
    {
        var s = _s;
        int p = _pos;
        while (p < s.Length && s[p] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') p++;
        _tokStart = p;
        // A NUL byte ends the text, as the end of the string does.
        if (p >= s.Length || s[p] == 0)
        {
            _pos = p;
            _tok = Tok.End;
            return;
        }
        byte c = s[p];
        switch (c)
        {
            case (byte)'{': Single(Tok.ObjBegin); return;
            case (byte)'}': Single(Tok.ObjEnd); return;
            case (byte)'[': Single(Tok.ArrBegin); return;
            case (byte)']': Single(Tok.ArrEnd); return;
            case (byte)',': Single(Tok.Comma); return;
            case (byte)':': Single(Tok.Colon); return;
            case (byte)'"': String(); return;
        }
        _pos = p;
        if (c == '-' || (c >= '0' && c <= '9'))
        {
            if (!_config.DecodeInvalidNumbers && IsNonStandardNumber()) Error("invalid number");
            else Number();
            return;
        }
        if (Word("true"u8)) { LuaApi.lua_pushboolean(_L, 1); _tok = Tok.Boolean; return; }
        if (Word("false"u8)) { LuaApi.lua_pushboolean(_L, 0); _tok = Tok.Boolean; return; }
        if (Word("null"u8)) { LuaApi.lua_pushlightuserdata(_L, IntPtr.Zero); _tok = Tok.Null; return; }
        // Only forms known to be numbers outside JSON (a plus sign, Inf, NaN) are tried here, so that any
        // other stray text reports as a token error rather than as a number.
        if (_config.DecodeInvalidNumbers && IsNonStandardNumber()) { Number(); return; }
        Error("invalid token");
    }

    private void Single(Tok t)
    {
        _tok = t;
        _pos = _tokStart + 1;
    }

    private void Error(string what)
    {
        _tok = Tok.Error;
        _tokError = what;
    }

    private bool Word(ReadOnlySpan<byte> word)
    {
        if (!_s[_pos..].StartsWith(word)) return false;
        _pos += word.Length;
        return true;
    }

    /// <summary>A number form outside JSON at the current position: a plus sign, hexadecimal, leading zeros, Inf or NaN.</summary>
    private readonly bool IsNonStandardNumber()
    {
        var s = _s[_pos..];
        if (s[0] == '+') return true;
        if (s[0] == '-') s = s[1..];
        if (s.IsEmpty) return false;
        if (s[0] == '0')
            return s.Length > 1 && ((s[1] | 0x20) == 'x' || (s[1] >= '0' && s[1] <= '9'));
        if (s[0] <= '9') return false;
        return StartsWithIgnoreCase(s, "inf"u8) || StartsWithIgnoreCase(s, "nan"u8);
    }

    private static bool StartsWithIgnoreCase(ReadOnlySpan<byte> s, ReadOnlySpan<byte> lower)
    {
        if (s.Length < lower.Length) return false;
        for (int i = 0; i < lower.Length; i++)
            if ((s[i] | 0x20) != lower[i]) return false;
        return true;
    }

    /// <summary>
    /// Reads the longest number at the current position, as the C library's text-to-double reading does:
    /// sign, decimal with fraction and exponent, hexadecimal, Inf/Infinity, NaN. A plain integer that fits
    /// is pushed as an integer, so that large ids keep every digit.
    /// </summary>
    private void Number()
    {
        var s = _s;
        int start = _pos, p = start;
        bool negative = false;
        if (p < s.Length && s[p] is (byte)'+' or (byte)'-') negative = s[p++] == '-';
        var rest = s[p..];
        double special;
        if (StartsWithIgnoreCase(rest, "inf"u8))
        {
            p += StartsWithIgnoreCase(rest, "infinity"u8) ? 8 : 3;
            special = double.PositiveInfinity;
        }
        else if (StartsWithIgnoreCase(rest, "nan"u8))
        {
            p += 3;
            // An optional "(chars)" tail belongs to the NaN.
            int q = p;
            if (q < s.Length && s[q] == '(')
            {
                q++;
                while (q < s.Length && (char.IsAsciiLetterOrDigit((char)s[q]) || s[q] == '_')) q++;
                if (q < s.Length && s[q] == ')') p = q + 1;
            }
            special = double.NaN;
        }
        else if (rest.Length >= 3 && rest[0] == '0' && (rest[1] | 0x20) == 'x' && (HexValue(rest[2]) >= 0 || (rest[2] == '.' && rest.Length > 3 && HexValue(rest[3]) >= 0)))
        {
            PushNumber(Hex(ref p, negative), start, p);
            return;
        }
        else
        {
            int digits = 0, q = p;
            while (q < s.Length && IsDigit(s[q])) { q++; digits++; }
            bool plainInteger = true;
            if (q < s.Length && s[q] == '.')
            {
                plainInteger = false;
                q++;
                while (q < s.Length && IsDigit(s[q])) { q++; digits++; }
            }
            if (digits == 0)
            {
                Error("invalid number");
                return;
            }
            if (q < s.Length && (s[q] | 0x20) == 'e')
            {
                int e = q + 1;
                if (e < s.Length && s[e] is (byte)'+' or (byte)'-') e++;
                if (e < s.Length && IsDigit(s[e]))
                {
                    while (e < s.Length && IsDigit(s[e])) e++;
                    q = e;
                    plainInteger = false;
                }
            }
            var text = s[start..q];
            if (plainInteger && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)
                && !(n == 0 && negative))
            {
                LuaApi.lua_pushinteger(_L, n);
            }
            else
            {
                LuaApi.lua_pushnumber(_L, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
            }
            _pos = q;
            _tok = Tok.Number;
            return;
        }
        PushNumber(negative ? -special : special, start, p);
    }

    private void PushNumber(double d, int start, int end)
    {
        LuaApi.lua_pushnumber(_L, d);
        _pos = end;
        _tokStart = start;
        _tok = Tok.Number;
    }

    /// <summary>Hexadecimal digits after "0x", an optional fraction and an optional binary exponent.</summary>
    private readonly double Hex(ref int p, bool negative)
    {
        var s = _s;
        p += 2;
        double m = 0;
        int scale = 0;
        while (p < s.Length && HexValue(s[p]) is var h and >= 0) { m = m * 16 + h; p++; }
        if (p < s.Length && s[p] == '.')
        {
            p++;
            while (p < s.Length && HexValue(s[p]) is var h and >= 0) { m = m * 16 + h; scale -= 4; p++; }
        }
        if (p < s.Length && (s[p] | 0x20) == 'p')
        {
            int e = p + 1, sign = 1, exp = 0;
            if (e < s.Length && s[e] is (byte)'+' or (byte)'-') sign = s[e++] == '-' ? -1 : 1;
            if (e < s.Length && IsDigit(s[e]))
            {
                while (e < s.Length && IsDigit(s[e])) { exp = Math.Min(exp * 10 + (s[e] - '0'), 100000); e++; }
                scale += sign * exp;
                p = e;
            }
        }
        double v = Math.ScaleB(m, scale);
        return negative ? -v : v;
    }

    private static bool IsDigit(byte c) => (uint)(c - '0') <= 9;

    private void String()
    {
        var s = _s;
        int start = _tokStart + 1;
        int stop = s[start..].IndexOfAny(StringStops);
        if (stop >= 0 && s[start + stop] == '"')
        {
            // No escapes: the bytes go to Lua as they stand.
            LuaApi.PushBytes(_L, s.Slice(start, stop));
            _pos = start + stop + 1;
            _tok = Tok.String;
            return;
        }
        byte[] buf = t_scratch ??= new byte[256];
        int n = 0;
        int p = start;
        while (true)
        {
            int run = s[p..].IndexOfAny(StringStops);
            if (run < 0 || s[p + run] == 0)
            {
                Error("unexpected end of string");
                return;
            }
            Append(ref buf, ref n, s.Slice(p, run));
            p += run;
            if (s[p] == '"') break;
            // A backslash.
            if (p + 1 >= s.Length)
            {
                Error("unexpected end of string");
                return;
            }
            byte e = s[p + 1];
            p += 2;
            byte one = e switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                (byte)'/' => (byte)'/',
                (byte)'b' => 8,
                (byte)'f' => 12,
                (byte)'n' => 10,
                (byte)'r' => 13,
                (byte)'t' => 9,
                _ => 0,
            };
            if (one != 0)
            {
                Append(ref buf, ref n, new ReadOnlySpan<byte>(in one));
                continue;
            }
            if (e != 'u')
            {
                Error("invalid escape code");
                return;
            }
            if (!Unicode(ref p, out int cp))
            {
                Error("invalid unicode escape code");
                return;
            }
            if (n + 4 > buf.Length) Array.Resize(ref buf, buf.Length * 2);
            n += new Rune(cp).EncodeToUtf8(buf.AsSpan(n));
        }
        t_scratch = buf;
        LuaApi.PushBytes(_L, buf.AsSpan(0, n));
        _pos = p + 1;
        _tok = Tok.String;
    }

    private static void Append(ref byte[] buf, ref int n, ReadOnlySpan<byte> bytes)
    {
        if (n + bytes.Length > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, n + bytes.Length));
        bytes.CopyTo(buf.AsSpan(n));
        n += bytes.Length;
    }

    /// <summary>The code point of "XXXX" at p (after "\u"), with a following low surrogate when it is a high one.</summary>
    private readonly bool Unicode(ref int p, out int cp)
    {
        if (!Hex4(p, out cp)) return false;
        p += 4;
        if (cp is >= 0xDC00 and <= 0xDFFF) return false;
        if (cp is < 0xD800 or > 0xDBFF) return true;
        if (p + 1 >= _s.Length || _s[p] != '\\' || _s[p + 1] != 'u' || !Hex4(p + 2, out int lo) || lo is < 0xDC00 or > 0xDFFF)
            return false;
        p += 6;
        cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
        return true;
    }

    private readonly bool Hex4(int p, out int v)
    {
        v = 0;
        if (p + 4 > _s.Length) return false;
        for (int i = 0; i < 4; i++)
        {
            int d = HexValue(_s[p + i]);
            if (d < 0) return false;
            v = v * 16 + d;
        }
        return true;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
