namespace Scripting.Tests;

public class CJsonTests : StateTestBase
{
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

    [Theory]
    [InlineData("return cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode({a = cjson.null})", "{\"a\":null}")]
    [InlineData("return cjson.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("return cjson.encode('a\"b\\\\c/\\n\\1')", "\"a\\\"b\\\\c\\/\\n\\u0001\"")]
    [InlineData("return cjson.encode(3.0) .. cjson.encode(0.1) .. cjson.encode(-7)", "30.1-7")]
    [InlineData("return tostring(#cjson.encode({[1] = 'x', [2] = 'y', k = 1}))", "23")]
    [InlineData("return cjson.encode({[10] = 1})", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("cjson.encode_empty_table_as_object(false) return cjson.encode({})", "[]")]
    [InlineData("return cjson.encode(cjson.empty_array)", "[]")]
    [InlineData("return cjson.encode(setmetatable({}, cjson.array_mt))", "[]")]
    [InlineData("return cjson.encode({['1'] = 5})", "{\"1\":5}")]
    [InlineData("return cjson.encode('中文')", "\"中文\"")]
    public void EncodeForms(string code, string expected) => Assert.Equal(expected, Eval("local cjson = require 'cjson' " + code));

    [Theory]
    [InlineData("return cjson.decode('null') == cjson.null", true)]
    [InlineData("return cjson.decode('{\"a\":null}').a == cjson.null", true)]
    [InlineData("return cjson.decode('[1,2.5,-3e2,true]')[3] == -300", true)]
    [InlineData("return cjson.decode('\"\\\\u4e2d\\\\ud83d\\\\ude00\"') == '中😀'", true)]
    [InlineData("return cjson.decode(' {\"a\" : [ ] } ').a[1] == nil", true)]
    [InlineData("cjson.decode_array_with_array_mt(true) return getmetatable(cjson.decode('[1]')) == cjson.array_mt", true)]
    [InlineData("cjson.decode_array_with_array_mt(true) return cjson.encode(cjson.decode('[]')) == '[]'", true)]
    [InlineData("return cjson.decode('12345678901') == 12345678901", true)]
    public void DecodeForms(string code, bool expected) => Assert.Equal(expected, Eval("local cjson = require 'cjson' " + code));

    [Theory]
    [InlineData("cjson.decode('{\"a\":1,}')", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("cjson.decode('[1 2]')", "Expected comma or array end but found invalid token at character 4")]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('1 x')", "Expected the end but found invalid token at character 3")]
    [InlineData("cjson.encode({f = print})", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({[1000] = 1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("local t = {} t.t = t cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("cjson.decode(string.rep('[', 1001))", "Found too many nested data structures (1001) at character 1001")]
    public void ErrorsRaiseInCjsonAndAnswerNilInSafe(string code, string message)
    {
        var r = State.Execute("local cjson = require 'cjson' return pcall(function() " + code + " end)");
        Assert.Equal(false, r![0]);
        Assert.Contains(message, (string)r[1]!);
        var safe = State.Execute("local cjson = require 'cjson.safe' return (function() return " + code.Replace("local t = {} t.t = t ", "") + " end)()");
        if (!code.StartsWith("local"))
        {
            Assert.Null(safe![0]);
            Assert.Contains(message, (string)safe[1]!);
        }
    }

    [Fact]
    public void SafeModuleHasItsOwnOptions()
    {
        Assert.Equal("[]|{}", Eval("local s = require 'cjson.safe' local c = require 'cjson' s.encode_empty_table_as_object(false) return s.encode({}) .. '|' .. c.encode({})"));
        Assert.Equal(true, Eval("return require('cjson.safe').decode('null') == require('cjson').null"));
    }
}
