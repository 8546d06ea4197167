using Runtime;

namespace Framework.Tests.Update;

/// <summary>The version record's text form, its queries and the records that must not drive an update.</summary>
public sealed class VersionDataTests
{
    [Theory]
    // text, platform, app, show, versions "v=s" listed, updateVersion, shown content, text written back
    [InlineData("and;3;1.0.3;5=120000,6=80000;1.1.6;", "and", 3, "1.0.3", "5=120000,6=80000", 6, "1.1.6", "and;3;1.0.3;5=120000,6=80000;1.1.6;")]
    [InlineData("and;1;1.0;7;1.1.7;", "and", 1, "1.0", "7=0", 7, "1.1.7", "and;1;1.0;7=0;1.1.7;")]
    [InlineData(" a ;2; x ;1=5; y ;tail;more", " a ", 2, " x ", "1=5", 1, " y ", " a ;2; x ;1=5; y ;")]
    [InlineData("p;1;s;5=10,5=20;u;", "p", 1, "s", "5=10", 5, "u", "p;1;s;5=10;u;")]
    public void ReadsAndWritesTheTextForm(string text, string platform, int app, string show, string listed, int update, string shown, string back)
    {
        var vd = new VersionData();
        vd.SetData(text);
        Assert.Equal(platform, vd.platform);
        Assert.Equal(app, vd.appVersion);
        Assert.Equal(show, vd.appShowVersion);
        Assert.Equal(listed, string.Join(",", vd._upVersions.Select(v => v + "=" + vd._upVersionsSize[v])));
        Assert.Equal(update, vd.updateVersion);
        Assert.Equal(shown, vd.updateShowVersion);
        Assert.Equal(back, vd.GetData());
    }

    [Fact]
    public void RepeatedVersionKeepsTheFirstSizeAndIsLogged()
    {
        using var log = new LogCapture();
        var vd = new VersionData();
        vd.SetData("p;1;s;5=10,5=20;u;");
        Assert.Equal(10, vd.GetVersionSize(5));
        Assert.Equal(1, log.Count("versionNumver exist:5"));
    }

    [Fact]
    public void EmptyListIsWrittenAsTheUpdateVersionAlone()
    {
        var vd = new VersionData { updateVersion = 4 };
        Assert.Equal("default;1;1.0;4;1.1.0;", vd.GetData());
        var back = new VersionData();
        back.SetData(vd.GetData());
        Assert.Equal(new[] { 4 }, back._upVersions);
        Assert.Equal(0, back.GetVersionSize(4));
    }

    [Theory]
    [InlineData("and;1;1.0;5=1")]           // four fields
    [InlineData("and;x;1.0;5=1;1.1;")]      // application version not a number
    [InlineData("and;1;1.0;5=a;1.1;")]      // size not a number
    [InlineData("and;1;1.0;5 =1;1.1;")]     // no trimming
    [InlineData("and;1;1.0;;1.1;")]         // empty version list
    [InlineData("")]
    public void UnreadableTextRaises(string text) => Assert.Throws<FormatException>(() => new VersionData().SetData(text));

    [Theory]
    // listed, v, next above v with a size, max, sum above v
    [InlineData("5=120000,6=80000", 4, 5, 6, 200000L)]
    [InlineData("5=120000,6=80000", 5, 6, 6, 80000L)]
    [InlineData("5=120000,6=80000", 6, -1, 6, 0L)]
    [InlineData("7", 6, -1, 7, 0L)]
    [InlineData("5=100,6=0,7=50", 5, 7, 7, 50L)]
    public void Queries(string listed, int v, int next, int max, long sum)
    {
        var vd = new VersionData();
        vd.SetData("and;1;1.0;" + listed + ";1.1;");
        Assert.Equal(next, vd.GetNextVersion(v));
        Assert.Equal(max, vd.GetMaxVersion());
        Assert.Equal(sum, vd.GetUpdateVersionSize(v));
    }

    [Theory]
    [InlineData("1=0,2=10,3=5", null)]
    [InlineData("1=0,3=10,2=5", "versions not ascending at 2")]
    [InlineData("1=0,2=10,2=5", null)]              // the repeat was refused when read
    [InlineData("1=0,2=-10,3=50", "negative size of version 2")]
    public void RecordsThatCannotDriveAnUpdateAreNamed(string listed, string? problem)
    {
        using var log = new LogCapture();
        var vd = new VersionData();
        vd.SetData("and;1;1.0;" + listed + ";1.1;");
        Assert.Equal(problem, vd.CheckOrder());
    }

    [Fact]
    public void CloneOwnsItsListAndBuildersRaiseTheShownParts()
    {
        var vd = new VersionData();
        vd.SetData("and;3;1.0.3;5=1;1.1.6;");
        var c = vd.Clone();
        c.AddVersionSize(9, 1);
        Assert.Single(vd._upVersions);

        var next = new VersionData();
        next.ChangeUpdateShowVersion(vd, false);
        Assert.Equal("1.1.7", next.updateShowVersion);
        next.ChangeUpdateShowVersion(vd, true);
        Assert.Equal("1.2.0", next.updateShowVersion);
        next.ChangeAppShowVersion(vd);
        Assert.Equal("1.0.4", next.appShowVersion);
        next.UpdateVersion(vd, forceApp: false, updateApp: false);
        Assert.Same(vd._upVersions, next._upVersions);
        Assert.Equal(6, next.updateVersion);
    }
}
