using Core;
using InvalidFormatException = SharpCompress.Common.InvalidFormatException;
using static Fixtures.ArchiveBuilder;

namespace Framework.Tests.Update;

public class RarCompressTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose()
    {
        RarCompress.curCompressFile = null;
        _tmp.Dispose();
    }

    public static TheoryData<string> Kinds => new() { "zip", "streamed.zip", "tar", "tar.gz", "tar.bz2", "rar" };

    private string Make(string kind, IEnumerable<Entry> entries)
    {
        string path = _tmp["archive." + kind];
        switch (kind)
        {
            case "zip": WriteZip(path, entries); break;
            case "streamed.zip": WriteStreamedZip(path, entries); break;
            case "tar": WriteTar(path, entries); break;
            case "tar.gz": WriteTarGz(path, entries); break;
            case "tar.bz2": WriteTarBz2(path, entries); break;
            case "rar": WriteRar(path, entries); break;
            default: throw new ArgumentException(kind);
        }
        return path;
    }

    private static List<(int Done, int Total)> Run(RarCompress job, string archive, string output, bool overwrite = true)
    {
        var reports = new List<(int, int)>();
        job.DeCompress(archive, output, (d, t) => reports.Add((d, t)), 0, overwrite);
        return reports;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindExtractsWithProgressEndingAtArchiveSize(string kind)
    {
        string archive = Make(kind, Sample);
        string output = _tmp["out"];
        var job = new RarCompress();
        var reports = Run(job, archive, output);

        foreach (var e in Sample.Where(e => !e.Directory))
            Assert.Equal(e.Data, File.ReadAllBytes(Path.Combine(output, e.Name)));
        int size = (int)new FileInfo(archive).Length;
        Assert.Equal((size, size), reports[^1]);
        Assert.All(reports.Take(reports.Count - 1), r => Assert.True(r.Done < size && r.Total == size));
        Assert.Equal(Sample.Length + 1, reports.Count);
        Assert.True(job.isDone);
        Assert.Null(job.progresAction);
        Assert.Null(RarCompress.curCompressFile);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CompletionIsReportedOnlyOnceEveryEntryIsOnDisk(string kind)
    {
        string archive = Make(kind, Sample);
        string output = _tmp["out"];
        bool checkedAtEnd = false;
        new RarCompress().DeCompress(archive, output, (d, t) =>
        {
            if (d != t) return;
            foreach (var e in Sample.Where(e => !e.Directory))
                Assert.Equal(e.Data, File.ReadAllBytes(Path.Combine(output, e.Name)));
            Assert.Null(RarCompress.curCompressFile);
            checkedAtEnd = true;
        }, 0, true);
        Assert.True(checkedAtEnd);
    }

    [Fact]
    public void SingleGzipFileExtractsUnderTheArchiveName()
    {
        string archive = _tmp["notes.txt.gz"];
        var data = System.Text.Encoding.UTF8.GetBytes("a single compressed file");
        WriteGzip(archive, data);
        var reports = Run(new RarCompress(), archive, _tmp["out"]);
        Assert.Equal(data, File.ReadAllBytes(_tmp["out/notes.txt"]));
        int size = (int)new FileInfo(archive).Length;
        Assert.Equal((size, size), reports[^1]);
    }

    [Fact]
    public void TarInsideGzipNeverReportsTheTotalBeforeTheEnd()
    {
        // Highly compressible entries: the uncompressed sizes the reader reports pass the archive length.
        var big = Enumerable.Range(0, 5).Select(i => new Entry($"z{i}.bin", new byte[50_000])).ToArray();
        string archive = Make("tar.gz", big);
        int size = (int)new FileInfo(archive).Length;
        var reports = Run(new RarCompress(), archive, _tmp["out"]);
        Assert.Equal(big.Length + 1, reports.Count);
        Assert.All(reports.Take(big.Length), r => Assert.True(r.Done < size));
        Assert.Equal((size, size), reports[^1]);
    }

    [Theory]
    [InlineData("zip")]
    [InlineData("tar")]
    [InlineData("rar")]
    public void EscapingEntriesAreSkippedAndGoodOnesExtracted(string kind)
    {
        string output = _tmp["box/out"];
        var entries = new List<Entry>
        {
            new("../x", "up"u8.ToArray()),
            new("/etc/x", "rooted"u8.ToArray()),
            new("ok/../../y", "sneaky"u8.ToArray()),
            new("good.txt", "good"u8.ToArray()),
        };
        if (kind == "zip") entries.Add(new("..\\w", "backslash"u8.ToArray()));
        if (kind != "rar")
        {
            entries.Add(new("lnk", null, LinkTarget: _tmp["box"]));
            entries.Add(new("lnk/z", "through link"u8.ToArray()));
        }
        string archive = Make(kind, entries);
        using var log = new LogCapture();
        new RarCompress().DeCompress(archive, output, null, 0, true);

        Assert.Equal("good", File.ReadAllText(Path.Combine(output, "good.txt")));
        Assert.False(File.Exists(_tmp["box/x"]));
        Assert.False(File.Exists(_tmp["box/y"]));
        Assert.False(File.Exists(_tmp["box/w"]));
        Assert.False(File.Exists("/etc/x") && File.ReadAllText("/etc/x") == "rooted");
        // Nothing outside the output folder was made, and no link inside it.
        Assert.Equal(new[] { "out" }, Directory.GetFileSystemEntries(_tmp["box"]).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(output, "lnk")) && new FileInfo(Path.Combine(output, "lnk")).LinkTarget != null);
        Assert.True(log.Count("skips", Runtime.LogKind.Warning) >= 3);
    }

    [Fact]
    public void OnlyFolderEntriesReportOncePerFolderThenTheTotal()
    {
        string archive = Make("zip", new[] { new Entry("a/", null, true), new Entry("b/", null, true) });
        int size = (int)new FileInfo(archive).Length;
        var reports = Run(new RarCompress(), archive, _tmp["out"]);
        Assert.Equal(new[] { (0, size), (0, size), (size, size) }, reports);
    }

    [Fact]
    public void FinishedJobDoesNothingWhenRunAgain()
    {
        string archive = Make("zip", Sample);
        var job = new RarCompress();
        Run(job, archive, _tmp["out"]);
        Directory.Delete(_tmp["out"], true);
        var again = Run(job, archive, _tmp["out"]);
        Assert.Empty(again);
        Assert.False(Directory.Exists(_tmp["out"]));
    }

    [Fact]
    public void WithoutOverwriteExistingFilesAreKept()
    {
        string archive = Make("zip", Sample);
        Directory.CreateDirectory(_tmp["out"]);
        File.WriteAllText(_tmp["out/a.txt"], "mine");
        Run(new RarCompress(), archive, _tmp["out"], overwrite: false);
        Assert.Equal("mine", File.ReadAllText(_tmp["out/a.txt"]));
        Assert.Equal(Sample[3].Data, File.ReadAllBytes(_tmp["out/sub/deep/c.txt"]));
        Run(new RarCompress(), archive, _tmp["out"], overwrite: true);
        Assert.Equal("alpha", File.ReadAllText(_tmp["out/a.txt"]));
    }

    [Fact]
    public void StopEndsAfterTheCurrentEntryWithoutCompletion()
    {
        string archive = Make("zip", Sample);
        var job = new RarCompress();
        var reports = new List<(int, int)>();
        job.DeCompress(archive, _tmp["out"], (d, t) => { reports.Add((d, t)); job.Stop(); }, 0, true);
        Assert.Single(reports);
        Assert.False(job.isDone);
        Assert.True(File.Exists(_tmp["out/a.txt"]));
        Assert.False(File.Exists(_tmp["out/sub/b.bin"]));
        Assert.Null(RarCompress.curCompressFile);
    }

    [Fact]
    public void CurrentFileIsPublishedOnlyWhileWritingAndComparedExactly()
    {
        string old = AssetConst.localCacheURI;
        try
        {
            AssetConst.SetRoots(_tmp.Path, _tmp["pkg"]);
            Assert.False(RarCompress.IsFileDeCompressing("gui/login"));
            RarCompress.curCompressFile = Path.Combine(AssetConst.localCacheURI, "gui", "login.pkb");
            Assert.True(RarCompress.IsFileDeCompressing("gui/login"));
            Assert.False(RarCompress.IsFileDeCompressing("GUI/login"));
            Assert.False(RarCompress.IsFileDeCompressing("gui/login2"));
            RarCompress.curCompressFile = null;

            // During extraction into the cache root the entry's path is visible, and gone afterwards.
            string archive = Make("zip", new[] { new Entry("gui/login.pkb", new byte[100]) });
            var seen = new List<bool>();
            var job = new RarCompress();
            job.DeCompress(archive, AssetConst.localCacheURI, (d, t) => seen.Add(RarCompress.IsFileDeCompressing("gui/login")), 0, true);
            Assert.All(seen, Assert.False);
            Assert.True(File.Exists(Path.Combine(AssetConst.localCacheURI, "gui/login.pkb")));
        }
        finally
        {
            AssetConst.SetRoots(old[..^"/assets/".Length], _tmp["pkg"]);
        }
    }

    [Fact]
    public void UnknownOrDamagedArchivesFailWithTheArchiveClosedAndNothingPublished()
    {
        File.WriteAllBytes(_tmp["junk.bin"], Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray());
        var job = new RarCompress();
        Assert.ThrowsAny<Exception>(() => job.DeCompress(_tmp["junk.bin"], _tmp["out"], null, 0, true));
        Assert.False(job.isDone);

        // A ZIP cut in the middle of its data.
        string archive = Make("zip", new[] { new Entry("r.bin", Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31 % 251)).ToArray()) });
        var bytes = File.ReadAllBytes(archive);
        File.WriteAllBytes(_tmp["cut.zip"], bytes[..(bytes.Length / 2)]);
        var cut = new RarCompress();
        var reports = new List<(int, int)>();
        Assert.ThrowsAny<Exception>(() => cut.DeCompress(_tmp["cut.zip"], _tmp["out2"], (d, t) => reports.Add((d, t)), 0, true));
        Assert.False(cut.isDone);
        Assert.DoesNotContain(reports, r => r.Item1 == r.Item2);
        Assert.Null(RarCompress.curCompressFile);
        File.Delete(_tmp["cut.zip"]); // the archive is closed
    }

    [Fact]
    public void MissingArchiveFails()
    {
        Assert.Throws<FileNotFoundException>(() => new RarCompress().DeCompress(_tmp["none.zip"], _tmp["out"], null, 0, true));
    }

    [Fact]
    public void SevenZipAndOtherKindsAreRefused()
    {
        // A TAR wrapped in LZip is read by the library but is not a kind this system accepts.
        var tar = Tar(Sample.Where(e => !e.Directory));
        var lz = new MemoryStream();
        using (var w = SharpCompress.Compressors.LZMA.LZipStream.Create(lz, SharpCompress.Compressors.CompressionMode.Compress))
            w.Write(tar);
        File.WriteAllBytes(_tmp["t.tar.lz"], lz.ToArray());
        Assert.Throws<InvalidFormatException>(() => new RarCompress().DeCompress(_tmp["t.tar.lz"], _tmp["out"], null, 0, true));
        Assert.False(File.Exists(_tmp["out/a.txt"]));
    }
}
