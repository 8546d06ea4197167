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
    public void Lua51NamesWork(string code, double expected) => Assert.Equal(expected, (double)Eval(code)!, 9);

    [Theory]
    [InlineData("return tostring(6 / 2)", "3")]
    [InlineData("return tostring(2.5)", "2.5")]
    [InlineData("return tostring(2^53 * 4)", "3.6028797018964e+16")]
    [InlineData("return tostring(99999999999999.0)", "99999999999999")]
    [InlineData("return string.format('%s|%d|%.1f', 4 / 2, 6 / 2, 1 / 2)", "2|3|0.5")]
    [InlineData("return table.concat({1.0, 2, 'x', 0.25}, ',')", "1,2,x,0.25")]
    [InlineData("return tostring(-0.0)", "-0.0")]
    public void WholeFloatsReadAsIntegersInTexts(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void PrintGoesToTheEngineLog()
    {
        Eval("print('a', 1.0, nil, true)");
        Assert.Contains(Log.Lines, l => l.Text == "a\t1\tnil\ttrue");
    }
}
