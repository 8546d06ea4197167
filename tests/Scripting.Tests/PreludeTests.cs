namespace Scripting.Tests;

public class PreludeTests : StateTestBase
{
    [Theory]
    [InlineData("return unpack({1, 2, 3}) + 0", 1.0)]
    [InlineData("return select('#', unpack({1, 2, 3}))", 3.0)]
    [InlineData("return loadstring('return 40 + 2')()", 42.0)]
    [InlineData("return table.getn({1, 2, 3, 4})", 4.0)]
    [InlineData("return table.maxn({[1] = 1, [7] = 2, x = 3})", 7.0)]
    [InlineData("return math.pow(2, 10)", 1024.0)]
    [InlineData("return math.mod(7, 3)", 1.0)]
    [InlineData("return math.atan2(1, 1) * 4", Math.PI)]
    [InlineData("return bit.band(0xFF, 0x0F)", 15.0)]
    [InlineData("return bit.lshift(1, 31)", -2147483648.0)]
    [InlineData("return bit.rshift(-1, 28)", 15.0)]
    [InlineData("local n = 0 for w in string.gfind('a b c', '%a') do n = n + 1 end return n", 3.0)]
    [InlineData("local f = function() return x end setfenv(f, { x = 5 }) return f()", 5.0)]
    [InlineData("return getfenv(1) == _G and 1 or 0", 1.0)]
    [InlineData("module('testmod', package.seeall) function twice(v) return v * 2 end return testmod.twice(21)", 42.0)]
    [InlineData("return table.unpack({4, 5})", 4.0)]
    [InlineData("return 2^53 + 1 - 2^53", 0.0)]
    [InlineData("return 9007199254740993 - 9007199254740992", 0.0)]
    [InlineData("return 2^63 + 2^63 > 2^63 and 1 or 0", 1.0)]
    public void Lua51NamesWork(string code, double expected) => Assert.Equal(expected, (double)Eval(code)!, 9);

    [Theory]
    [InlineData("return tostring(6 / 2)", "3")]
    [InlineData("return tostring(2.5)", "2.5")]
    [InlineData("return tostring(2^53 * 4)", "3.6028797018964e+16")]
    [InlineData("return tostring(99999999999999.0)", "99999999999999")]
    [InlineData("return string.format('%s|%d|%.1f', 4 / 2, 6 / 2, 1 / 2)", "2|3|0.5")]
    [InlineData("return table.concat({1.0, 2, 'x', 0.25}, ',')", "1,2,x,0.25")]
    [InlineData("return tostring(-0.0)", "-0")]
    [InlineData("return string.format('%d', 3.5)", "3")]
    [InlineData("return 7 / 7 .. ''", "1")]
    [InlineData("return tostring(1e15)", "1e+15")]
    public void NumbersPrintAsLua51PrintsThem(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void WholeNumbersFromCSharpArePlainNumbers()
    {
        State.SetValue("fromDouble", 3.0);
        State.SetValue("fromLong", 7L);
        State.SetValue("fromFloat", 0.5f);
        Assert.Equal("3|7|0.5|number", Eval("return fromDouble .. '|' .. fromLong .. '|' .. fromFloat .. '|' .. type(fromLong)"));
    }

    [Fact]
    public void PrintGoesToTheEngineLog()
    {
        Eval("print('a', 1.0, nil, true)");
        Assert.Contains(Log.Lines, l => l.Text == "a\t1\tnil\ttrue");
    }
}
