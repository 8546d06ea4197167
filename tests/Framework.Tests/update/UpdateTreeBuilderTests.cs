using Core;
using PackTool;

namespace Framework.Tests.Update;

/// <summary>The update tree command: the record with the real archive lengths, size-0 versions, byte-identical output, every archive format.</summary>
public sealed class UpdateTreeBuilderTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string Versions()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "tests", "Fixtures", "update", "versions");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("tests/Fixtures/update/versions");
    }

    [Theory]
    [InlineData(UpdateTreeBuilder.ArchiveFormat.Zip)]
    [InlineData(UpdateTreeBuilder.ArchiveFormat.Tar)]
    [InlineData(UpdateTreeBuilder.ArchiveFormat.TarGz)]
    public void BuildsTheSameBytesEveryRunAndTheArchivesHoldEachVersionsFiles(UpdateTreeBuilder.ArchiveFormat format)
    {
        var o = new UpdateTreeBuilder.Options { Format = format };
        string record = UpdateTreeBuilder.Build(Versions(), _dir["a"], o);
        UpdateTreeBuilder.Build(Versions(), _dir["b"], o);
        foreach (var f in Directory.GetFiles(_dir["a"], "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(_dir["b"], Path.GetRelativePath(_dir["a"], f))));

        var vd = new VersionData();
        vd.SetData(record);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, vd._upVersions);
        Assert.Equal(0, vd.GetVersionSize(4));
        Assert.False(File.Exists(_dir["a/res/and/update.upk3"]));
        Assert.Equal("", File.ReadAllText(_dir["a/ver/and/auditVersion.txt"]));
        foreach (int v in new[] { 2, 3, 5 })
        {
            string archive = _dir["a/res/and/update.upk" + (v - 1)];
            Assert.Equal(vd.GetVersionSize(v), new FileInfo(archive).Length);
            string into = _dir["x" + v];
            new RarCompress().DeCompress(archive, into, null, 0, true);
            Assert.Equal("v" + v, File.ReadAllText(Path.Combine(into, "common", "hello.txt")));
        }
        Assert.Equal("deep 3", File.ReadAllText(_dir["x3/sub/dir/deep.txt"]));
    }
}
