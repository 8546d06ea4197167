namespace Framework.Tests.Core;

public class ExtensionTests
{
    [Theory]
    [InlineData(3, 4, 2, 8)]   // twice the old capacity
    [InlineData(3, 4, 10, 13)] // count + more wins
    [InlineData(0, 0, 1, 4)]   // at least 4
    [InlineData(3, 4, 1, 4)]   // enough room: unchanged
    public void GrowIfMust_sets_the_largest_of_double_four_and_needed(int count, int capacity, int more, int expected)
    {
        var list = new List<int>(capacity);
        for (int i = 0; i < count; i++) list.Add(i);
        list.GrowIfMust(more);
        Assert.Equal(expected, list.Capacity);
        Assert.Equal(count, list.Count);
    }

    [Fact]
    public void Append_adds_in_order_and_ignores_a_missing_list()
    {
        var list = new List<string> { "a" };
        list.Append(new[] { "b", "c" });
        Assert.Equal(new[] { "a", "b", "c" }, list);
        List<string>? none = null;
        none.Append(new[] { "x" });
    }
}
