using System.Globalization;
using System.Text.RegularExpressions;

namespace Framework.Tests.Core;

public class UtilTests
{
    public static TheoryData<object, long> LongCases => new()
    {
        // The text form is read as hexadecimal: scripts rely on these.
        { 10L, 16L }, { 10, 16L }, { "ff", 255L }, { "FF", 255L }, { "0x1f", 31L }, { "7fffffffffffffff", long.MaxValue },
        { "ffffffffffffffff", -1L },
    };

    [Theory, MemberData(nameof(LongCases))]
    public void Long_reads_the_text_form_as_hexadecimal(object value, long expected)
    {
        Assert.Equal(expected, Util.Long(value));
    }

    [Theory]
    [InlineData("10.5")]
    [InlineData("xyz")]
    [InlineData("-10")]
    public void Long_of_text_that_is_not_hexadecimal_fails(string value)
    {
        Assert.ThrowsAny<Exception>(() => Util.Long(value));
    }

    [Fact]
    public void Int_and_Float_round_halves_to_even()
    {
        Assert.Equal(2, Util.Int(2.5));
        Assert.Equal(4, Util.Int(3.5));
        Assert.Equal(1.12f, Util.Float(1.125));
        Assert.Equal(1.38f, Util.Float(1.375));
        Assert.Equal(12, Util.Int("12"));
    }

    [Theory]
    [InlineData("role_server_12345", "12345")]
    [InlineData("abc_", "")]
    [InlineData("plain", "plain")]
    public void Uid_takes_what_follows_the_last_underscore(string text, string expected)
    {
        Assert.Equal(expected, Util.Uid(text));
    }

    [Fact]
    public void GetTime_is_unix_milliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = Util.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(t, before, after);
    }

    [Fact]
    public void GetCurrTime_has_the_clock_form()
    {
        string s = Util.GetCurrTime();
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d$"), s);
        var parsed = DateTime.ParseExact(s, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        Assert.InRange((DateTime.Now.TimeOfDay - parsed.TimeOfDay).Duration().TotalSeconds, 0, 5);
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("123", true, true)]
    [InlineData("12a", false, false)]
    [InlineData("-1", false, false)]
    [InlineData("１２", false, true)] // full-width digits: a Unicode number, but not "0" to "9"
    public void IsNumber_and_IsNumeric(string text, bool number, bool numeric)
    {
        Assert.Equal(number, Util.IsNumber(text));
        Assert.Equal(numeric, Util.IsNumeric(text));
    }

    [Theory]
    [InlineData("hello world", "5EB63BBBE01EEED093CB22BB8F5ACDC3")]
    [InlineData("你好", "EA03FCB8C47822BCE772CF6C07D0EBBB")] // MD5 of "??" (non-ASCII becomes "?")
    public void Md5Sum_is_upper_case_over_ascii_bytes(string text, string expected)
    {
        Assert.Equal(expected, Util.Md5Sum(text));
        if (text.All(c => c < 128)) Assert.Equal(expected.ToLowerInvariant(), Util.md5(text));
        Assert.Equal(Util.md5(text), Util.HashToMD5Hex(text));
    }

    [Fact]
    public void Base64_of_utf8()
    {
        Assert.Equal("5L2g5aW9", Util.Encode("你好"));
        Assert.Equal("你好", Util.Decode("5L2g5aW9"));
        Assert.Throws<FormatException>(() => Util.Decode("%%%"));
    }
}
