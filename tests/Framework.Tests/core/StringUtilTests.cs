namespace Framework.Tests.Core;

public class StringUtilTests
{
    [Fact]
    public void Joins_texts_and_text_forms_skipping_nulls()
    {
        Assert.Equal("abc", StringUtil.Append("a", "b", "c"));
        Assert.Equal("a1Truex", StringUtil.Append(new object?[] { "a", 1, null, true, 'x' }));
        Assert.Equal("", StringUtil.Append((string[]?)null));
    }
}
