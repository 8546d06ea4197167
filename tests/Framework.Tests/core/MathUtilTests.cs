using Core.Utilities;

namespace Framework.Tests.Core;

public class MathUtilTests
{
    public static TheoryData<object, int> IntCases => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 2.6, 3 }, { 7L, 7 }, { "42", 42 }, { " -17", -17 }, { true, 1 },
    };

    [Theory, MemberData(nameof(IntCases))]
    public void Int_rounds_halves_to_even_and_parses_decimal_text(object value, int expected)
    {
        Assert.Equal(expected, MathUtil.Int(value));
    }

    [Theory]
    [InlineData(1.125, 1.12f)]
    [InlineData(1.375, 1.38f)]
    [InlineData(2.0, 2f)]
    [InlineData(-0.125, -0.12f)]
    [InlineData(3.14159, 3.14f)]
    public void Float_rounds_to_two_decimals_halves_to_even(double value, float expected)
    {
        Assert.Equal(expected, MathUtil.Float(value));
    }

    [Theory]
    [InlineData("10", 10L)]
    [InlineData("-9000000000", -9000000000L)]
    public void Long_is_decimal(string text, long expected)
    {
        Assert.Equal(expected, MathUtil.Long(text));
    }

    [Fact]
    public void Long_of_ten_differs_from_the_hexadecimal_util_form()
    {
        Assert.Equal(10L, MathUtil.Long("10"));
        Assert.Equal(16L, Util.Long("10"));
    }

    [Fact]
    public void Conversions_that_fail_raise_the_conversion_error()
    {
        Assert.Throws<FormatException>(() => MathUtil.Int("1.5"));
        Assert.Throws<FormatException>(() => MathUtil.Long("abc"));
        Assert.Throws<OverflowException>(() => MathUtil.Int(3e10));
    }

    [Fact]
    public void Random_ranges()
    {
        var old = MathUtil.random;
        MathUtil.random = new System.Random(1234);
        try
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < 500; i++)
            {
                int v = MathUtil.Random(3, 6);
                Assert.InRange(v, 3, 5);
                seen.Add(v);
                Assert.InRange(MathUtil.Random(-1f, 1f), -1f, 1f);
            }
            Assert.Equal(3, seen.Count);
            Assert.Equal(4, MathUtil.Random(4, 4));
            Assert.Equal(2.5f, MathUtil.Random(2.5f, 2.5f));
        }
        finally { MathUtil.random = old; }
    }
}
