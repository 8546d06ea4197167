using Runtime;

namespace Runtime.Tests.Platform;

public class SafePathTests
{
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("a\\b.txt", true)]
    [InlineData("./a/./b", true)]
    [InlineData("a/b/", true)]
    [InlineData("", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/..", false)]
    [InlineData("..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\0b", false)]
    public void AcceptsOnlyPathsThatStayUnderTheRoot(string relative, bool accepted)
    {
        using var root = new TempFolder();
        string? full = SafePath.Join(root.Path, relative);
        Assert.Equal(accepted, full != null);
        if (full != null) Assert.True(SafePath.IsUnder(root.Path, full) || full == Path.GetFullPath(root.Path));
    }

    [Fact]
    public void RootWithTrailingSeparatorDoesNotAdmitSiblingFolders()
    {
        using var root = new TempFolder();
        Assert.False(SafePath.IsUnder(root.Path + "/a", root.Path + "/ab/x"));
        Assert.Equal(Path.Combine(root.Path, "a", "b"), SafePath.Join(root.Path + "/", "a/b"));
    }
}
