namespace Scripting.Tests;

public class CJsonTests : StateTestBase
{
    // Joins all results of a call as text, so that multi-value answers compare in one string.
    private const string Show = "local function show(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end return table.concat(t, ' ') end ";

    private string Run(string code) => (string)Eval(Show + "local cjson = require 'cjson' " + code)!;

    [Fact]
    public void NestedTablesRoundTrip()
    {
        Assert.Equal(true, Eval("""
            local cjson = require 'cjson'
            local src = { name = 'hero', level = 12, ratio = 0.5, tags = { 'a', 'b', { deep = true } }, empty = {}, flag = false }
            local back = cjson.decode(cjson.encode(src))
            return back.name == 'hero' and back.level == 12 and back.level % 1 == 0 and back.ratio == 0.5
               and #back.tags == 3 and back.tags[3].deep == true and next(back.empty) == nil and back.flag == false
            """));
    }

    [Fact]
    public void EveryByteValueRoundTrips()
    {
        Assert.Equal(true, Eval("""
            local cjson = require 'cjson'
            local b = {} for i = 0, 255 do b[#b + 1] = string.char(i) end
            local s = table.concat(b)
            return cjson.decode(cjson.encode(s)) == s and cjson.decode(cjson.encode({ [s] = s }))[s] == s
            """));
    }

    [Theory]
    [InlineData("return cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode({a = cjson.null})", "{\"a\":null}")]
    [InlineData("return cjson.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("return cjson.encode('a\"b\\\\c/\\n\\1\\127\\t\\b\\f\\r')", "\"a\\\"b\\\\c\\/\\n\\u0001\\u007f\\t\\b\\f\\r\"")]
    [InlineData("cjson.encode_escape_forward_slash(false) return cjson.encode('a/b')", "\"a/b\"")]
    [InlineData("return tostring(#cjson.encode({[1] = 'x', [2] = 'y', k = 1}))", "23")]
    [InlineData("return cjson.encode({[10] = 1})", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("cjson.encode_sparse_array(true) return cjson.encode({[1000] = 1})", "{\"1000\":1}")]
    [InlineData("cjson.encode_sparse_array(false, 0) return cjson.encode({[12] = 1})", "[null,null,null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("cjson.encode_empty_table_as_object(false) return cjson.encode({})", "[]")]
    [InlineData("return cjson.encode(cjson.empty_array)", "[]")]
    [InlineData("return cjson.encode(setmetatable({}, cjson.array_mt))", "[]")]
    [InlineData("return cjson.encode({['1'] = 5})", "{\"1\":5}")]
    [InlineData("return cjson.encode({[1.5] = 'x'})", "{\"1.5\":\"x\"}")]
    [InlineData("return cjson.encode('中文')", "\"中文\"")]
    [InlineData("return cjson.encode(nil) .. cjson.encode(true) .. cjson.encode(cjson.null)", "nulltruenull")]
    public void EncodeForms(string code, string expected) => Assert.Equal(expected, Run(code));

    // Numbers: 14 significant digits in the C "%g" form, whole numbers without ".0", integers exact.
    [Theory]
    [InlineData("3.0", "3")]
    [InlineData("-7", "-7")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("-2.5e-7", "-2.5e-07")]
    [InlineData("1e20", "1e+20")]
    [InlineData("1e300", "1e+300")]
    [InlineData("-0.0", "-0")]
    [InlineData("2^53", "9007199254740992")]
    [InlineData("1234567890123456.0", "1234567890123456")]
    [InlineData("2.0^62", "4611686018427387904")]
    [InlineData("-2.0^63", "-9.2233720368548e+18")]
    public void NumberText(string expr, string expected) => Assert.Equal(expected, Run("return cjson.encode(" + expr + ")"));

    // Where the VM has an integer type, its whole range goes out and comes back exactly.
    [Fact]
    public void VmIntegersKeepEveryDigit()
    {
        Assert.Equal(true, Eval("""
            local cjson = require 'cjson'
            if not math.type or math.type(1) ~= 'integer' then return true end
            return cjson.encode({math.maxinteger, math.mininteger, 1234567890123456789}) == '[9223372036854775807,-9223372036854775808,1234567890123456789]'
               and cjson.decode('9223372036854775807') == math.maxinteger and math.type(cjson.decode('12')) == 'integer'
            """));
    }

    [Theory]
    [InlineData("cjson.encode_number_precision(3) return cjson.encode(3.14159)", "3.14")]
    [InlineData("cjson.encode_number_precision(3) return cjson.encode(12345.5)", "1.23e+04")]
    [InlineData("cjson.encode_number_precision(3) return cjson.encode(12345)", "12345")]
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode({0/0, math.huge, -math.huge})", "[NaN,Infinity,-Infinity]")]
    [InlineData("cjson.encode_invalid_numbers('null') return cjson.encode({0/0, math.huge, -math.huge})", "[null,null,null]")]
    public void NumberOptions(string code, string expected) => Assert.Equal(expected, Run(code));

    [Theory]
    [InlineData("return cjson.decode('null') == cjson.null")]
    [InlineData("return cjson.decode('{\"a\":null}').a == cjson.null")]
    [InlineData("return cjson.decode('[1,2.5,-3e2,true]')[3] == -300")]
    [InlineData("return cjson.decode('\"\\\\u4e2d\\\\ud83d\\\\ude00\\\\u0000\\\\/\"') == '中😀\\0/'")]
    [InlineData("return cjson.decode(' {\"a\" : [ ] } ').a[1] == nil")]
    [InlineData("return cjson.decode('\"a\\1\\31b\"') == 'a\\1\\31b'")]
    [InlineData("return cjson.decode('[1]\\0junk')[1] == 1")]
    [InlineData("return cjson.decode(42) == 42")]
    [InlineData("return cjson.decode('{\"1\":true}')['1'] == true")]
    [InlineData("cjson.decode_array_with_array_mt(true) return getmetatable(cjson.decode('[1]')) == cjson.array_mt")]
    [InlineData("cjson.decode_array_with_array_mt(true) return cjson.encode(cjson.decode('[]')) == '[]'")]
    [InlineData("return cjson.decode('12345678901') == 12345678901 and cjson.encode(cjson.decode('1234567890123456')) == '1234567890123456'")]
    [InlineData("return cjson.decode('1.0') == 1 and 1/cjson.decode('-0') < 0")]
    [InlineData("return cjson.decode('1e400') == math.huge")]
    // Numbers outside JSON, accepted by default.
    [InlineData("return cjson.decode('+1') == 1 and cjson.decode('01') == 1 and cjson.decode('1.') == 1")]
    [InlineData("return cjson.decode('0x10') == 16 and cjson.decode('-0x1A') == -26 and cjson.decode('0x1.8p1') == 3")]
    [InlineData("local n = cjson.decode('NaN') local m = cjson.decode('-nan') return n ~= n and m ~= m")]
    [InlineData("return cjson.decode('[Inf,-Inf,infinity,-Infinity]')[4] == -math.huge and cjson.decode('inf') == math.huge")]
    public void DecodeForms(string code) => Assert.Equal(true, Eval("local cjson = require 'cjson' " + code));

    // Containers of every size around the point where the decoder stops holding members and makes the table.
    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(65)]
    [InlineData(300)]
    public void ContainersOfAnySizeDecodeWhole(int n)
    {
        Assert.Equal(true, Eval($$"""
            local cjson = require 'cjson'
            local n = {{n}}
            local a, o, nested = {}, {}, {}
            for i = 1, n do a[i] = i * 10 o['k' .. i] = i nested[i] = { i, { v = 'x' .. i } } end
            local da, doo, dn = cjson.decode(cjson.encode(a)), cjson.decode(cjson.encode(o)), cjson.decode(cjson.encode(nested))
            local count = 0 for _ in pairs(doo) do count = count + 1 end
            for i = 1, n do
              if da[i] ~= i * 10 or doo['k' .. i] ~= i or dn[i][1] ~= i or dn[i][2].v ~= 'x' .. i then return false end
            end
            cjson.decode_array_with_array_mt(true)
            return #da == n and da[n + 1] == nil and count == n and #dn == n
               and getmetatable(cjson.decode(cjson.encode(a))) == cjson.array_mt
            """));
    }

    [Theory]
    [InlineData("{\"a\":1,\"a\":2}", 2)]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}", 3)]
    public void RepeatedKeysKeepTheLastValue(string text, int expected)
    {
        // The same, with the repeat after more members than the decoder holds before making the table.
        string padding = string.Concat(Enumerable.Range(0, 40).Select(i => "\"p" + i + "\":0,"));
        Assert.Equal((double)expected, Eval("return require('cjson').decode('" + text + "').a"));
        Assert.Equal((double)expected, Eval("return require('cjson').decode('{" + padding + text[1..] + "').a"));
    }

    // Each case fails in both modules: "cjson" raises the message, "cjson.safe" answers nil and it.
    [Theory]
    [InlineData("decode('{\"a\":1,}')", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("decode('{1:2}')", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("decode('{\"a\" 1}')", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("decode('{\"a\":1 \"b\"}')", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("decode('[1 2]')", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("decode('[true false]')", "Expected comma or array end but found T_BOOLEAN at character 7")]
    [InlineData("decode('[1,]')", "Expected value but found T_ARR_END at character 4")]
    [InlineData("decode('{\"a\":[}')", "Expected value but found T_OBJ_END at character 7")]
    [InlineData("decode(':')", "Expected value but found T_COLON at character 1")]
    [InlineData("decode('')", "Expected value but found T_END at character 1")]
    [InlineData("decode('  ')", "Expected value but found T_END at character 3")]
    [InlineData("decode('[')", "Expected value but found T_END at character 2")]
    [InlineData("decode('1 x')", "Expected the end but found invalid token at character 3")]
    [InlineData("decode('[] []')", "Expected the end but found T_ARR_BEGIN at character 4")]
    [InlineData("decode('tru')", "Expected value but found invalid token at character 1")]
    [InlineData("decode('[null,nul]')", "Expected value but found invalid token at character 7")]
    [InlineData("decode('.5')", "Expected value but found invalid token at character 1")]
    [InlineData("decode('[-]')", "Expected value but found invalid number at character 2")]
    [InlineData("decode('[\"a\\\\qb\"]')", "Expected value but found invalid escape code at character 2")]
    [InlineData("decode('{\"a\\\\x\":1}')", "Expected object key string but found invalid escape code at character 2")]
    [InlineData("decode('\"\\\\u12G4\"')", "Expected value but found invalid unicode escape code at character 1")]
    [InlineData("decode('\"\\\\ud800\"')", "Expected value but found invalid unicode escape code at character 1")]
    [InlineData("decode('\"\\\\ud800\\\\u0041\"')", "Expected value but found invalid unicode escape code at character 1")]
    [InlineData("decode('\"\\\\udc00\"')", "Expected value but found invalid unicode escape code at character 1")]
    [InlineData("decode('  \"abc')", "Expected value but found unexpected end of string at character 3")]
    [InlineData("decode('\"a\\0b\"')", "Expected value but found unexpected end of string at character 1")]
    [InlineData("decode('\\0[')", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("decode(string.rep('[', 1001))", "Found too many nested data structures (1001) at character 1001")]
    [InlineData("decode_max_depth(2) return c.decode('[{\"a\":[]}]')", "Found too many nested data structures (3) at character 7")]
    [InlineData("decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)")]
    [InlineData("encode({f = print})", "Cannot serialise function: type not supported")]
    [InlineData("encode(coroutine.create(function() end))", "Cannot serialise thread: type not supported")]
    [InlineData("encode({[true] = 1})", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("encode({[{}] = 1})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("encode({[1000] = 1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("encode({x = -math.huge})", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("encode({[math.huge] = 1})", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("encode((function() local t = {} t.t = t return t end)())", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("encode_max_depth(2) return c.encode({{{}}})", "Cannot serialise, excessive nesting (3)")]
    public void ConversionErrorsRaiseInCjsonAndAnswerNilInSafe(string call, string message)
    {
        string body = call.Contains("return c.") ? "c." + call : "return c." + call;
        var r = State.Execute("local c = require('cjson').new() return pcall(function() " + body + " end)");
        Assert.Equal(false, r![0]);
        Assert.Equal(message, (string)r[1]!);
        var safe = State.Execute("local c = require('cjson.safe').new() " + body);
        Assert.NotNull(safe);
        Assert.Null(safe![0]);
        Assert.Equal(message, (string)safe[1]!);
    }

    [Theory]
    [InlineData("'+1'", "Expected value but found invalid token at character 1")]
    [InlineData("'0x10'", "Expected value but found invalid number at character 1")]
    [InlineData("'[1,-Inf]'", "Expected value but found invalid number at character 4")]
    [InlineData("'NaN'", "Expected value but found invalid token at character 1")]
    [InlineData("'007'", "Expected value but found invalid number at character 1")]
    public void StrictNumbersWhenInvalidNumbersAreOff(string text, string message)
    {
        var r = State.Execute("local c = require 'cjson' c.decode_invalid_numbers(false) return pcall(c.decode, " + text + ")");
        Assert.Equal(false, r![0]);
        Assert.Equal(message, (string)r[1]!);
        Assert.Equal(true, Eval("local c = require 'cjson' return c.decode('[0, -0.5, 1e3]')[3] == 1000"));
    }

    // Option functions answer every current setting, before and after a change.
    [Theory]
    [InlineData("return show(cjson.encode_sparse_array())", "false 2 10")]
    [InlineData("return show(cjson.encode_sparse_array(true, 2, 3))", "true 2 3")]
    [InlineData("cjson.encode_sparse_array(true, 2, 3) return show(cjson.encode_sparse_array(nil, 0))", "true 0 3")]
    [InlineData("local on = show(cjson.encode_sparse_array('on')) return on .. ' ' .. show(cjson.encode_sparse_array('off'))", "true 2 10 false 2 10")]
    [InlineData("return show(cjson.encode_max_depth(), cjson.encode_max_depth(5), cjson.encode_max_depth())", "1000 5 5")]
    [InlineData("return show(cjson.decode_max_depth(), cjson.decode_max_depth('7'), cjson.decode_max_depth(8.9))", "1000 7 8")]
    [InlineData("return show(cjson.encode_number_precision(), cjson.encode_number_precision(3))", "14 3")]
    [InlineData("return show(cjson.encode_keep_buffer(), cjson.encode_keep_buffer(false), cjson.encode_keep_buffer('on'))", "true false true")]
    [InlineData("return show(cjson.encode_invalid_numbers(), cjson.encode_invalid_numbers(true), cjson.encode_invalid_numbers('null'), cjson.encode_invalid_numbers('off'))", "false true null false")]
    [InlineData("return show(cjson.decode_invalid_numbers(), cjson.decode_invalid_numbers(false), cjson.decode_invalid_numbers(nil))", "true false false")]
    [InlineData("return show(cjson.encode_empty_table_as_object(), cjson.decode_array_with_array_mt(), cjson.encode_escape_forward_slash())", "true false true")]
    [InlineData("cjson.encode_keep_buffer(false) return cjson.encode({1, 'a'}) .. cjson.encode({b = 2})", "[1,\"a\"]{\"b\":2}")]
    [InlineData("return show(cjson._NAME, cjson._VERSION, require('cjson.safe')._NAME, require('cjson.safe')._VERSION)", "cjson 2.1.0 cjson.safe 2.1.0")]
    public void OptionFunctionsAnswerTheirSettings(string code, string expected) => Assert.Equal(expected, Run(code));

    // Bad arguments to option functions, and a wrong argument count to encode or decode, raise in both modules.
    [Theory]
    [InlineData("encode_keep_buffer('not quite on')", "bad argument #1 to 'encode_keep_buffer' (invalid option 'not quite on')")]
    [InlineData("decode_invalid_numbers('true')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'true')")]
    [InlineData("encode_invalid_numbers('maybe')", "bad argument #1 to 'encode_invalid_numbers' (invalid option 'maybe')")]
    [InlineData("encode_invalid_numbers({})", "bad argument #1 to 'encode_invalid_numbers' (string expected, got table)")]
    [InlineData("encode_sparse_array(1)", "bad argument #1 to 'encode_sparse_array' (invalid option '1')")]
    [InlineData("encode_sparse_array(true, -1)", "bad argument #2 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("encode_sparse_array(true, 2, 'x')", "bad argument #3 to 'encode_sparse_array' (number expected, got string)")]
    [InlineData("encode_sparse_array(true, 2, 3, 4)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("decode_max_depth({})", "bad argument #1 to 'decode_max_depth' (number expected, got table)")]
    [InlineData("encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("encode()", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("encode(1, 2)", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("decode()", "bad argument #1 to 'decode' (expected 1 argument)")]
    public void BadArgumentsRaiseInBothModules(string call, string message)
    {
        foreach (string module in new[] { "cjson", "cjson.safe" })
        {
            var r = State.Execute("local c = require('" + module + "').new() return pcall(function() return c." + call + " end)");
            Assert.Equal(false, r![0]);
            Assert.Equal(message, (string)r[1]!);
        }
        // A refused setting leaves the old one.
        Assert.Equal("true 1000 14", Run("pcall(cjson.encode_keep_buffer, 'x') pcall(cjson.encode_max_depth, 0) pcall(cjson.encode_number_precision, 99) "
                                        + "return show(cjson.encode_keep_buffer(), cjson.encode_max_depth(), cjson.encode_number_precision())"));
    }

    [Fact]
    public void SafeModuleHasItsOwnOptions()
    {
        Assert.Equal("[]|{}", Eval("local s = require 'cjson.safe' local c = require 'cjson' s.encode_empty_table_as_object(false) return s.encode({}) .. '|' .. c.encode({})"));
        Assert.Equal(true, Eval("return require('cjson.safe').decode('null') == require('cjson').null"));
    }

    // Hundreds of thousands of escapes and nesting far past the limit: a value or a message, never a dead process.
    [Fact]
    public void LongEscapedStringDecodes()
    {
        Assert.Equal(true, Eval("""
            local cjson = require 'cjson'
            local n = 400000
            local text = '"' .. string.rep('\\u00e9\\ud83d\\ude00\\n', n) .. '"'
            local s = cjson.decode(text)
            return #text > 6000000 and s == string.rep('é😀\n', n) and cjson.decode(cjson.encode(s)) == s
            """));
    }

    [Theory]
    [InlineData("[", "]")]
    [InlineData("{\"k\":", "}")]
    public void NestingFarPastTheLimitFailsCleanly(string open, string close)
    {
        const int Depth = 400_000;
        Assert.Equal("Found too many nested data structures (1001) at character " + (1000 * open.Length + 1),
            Eval($"local c = require 'cjson' local ok, e = pcall(c.decode, string.rep('{open}', {Depth}) .. string.rep('{close}', {Depth})) return e"));
        // With the limit lifted the Lua stack is the bound: the result is a value or the same kind of message.
        Assert.Equal(true, Eval($$"""
            local c = require 'cjson'
            c.decode_max_depth(2147483647)
            local ok, v = pcall(c.decode, string.rep('{{open}}', {{Depth}}) .. '1' .. string.rep('{{close}}', {{Depth}}))
            return ok and type(v) == 'table' or (not ok and v:find('^Found too many nested data structures') ~= nil)
            """));
    }

    [Fact]
    public void EncodingFarPastTheLimitFailsCleanly()
    {
        Assert.Equal(true, Eval("""
            local c = require 'cjson'
            local root = {} local t = root
            for i = 1, 400000 do local n = {} t[1] = n t = n end
            local ok, e = pcall(c.encode, root)
            if ok or e ~= 'Cannot serialise, excessive nesting (1001)' then return e end
            c.encode_max_depth(2147483647)
            ok, e = pcall(c.encode, root)
            return ok and #e == 800002 or (not ok and e:find('^Cannot serialise, excessive nesting') ~= nil)
            """));
    }
}
