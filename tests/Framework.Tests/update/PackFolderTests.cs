using Core;

namespace Framework.Tests.Update;

public class PackFolderTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    public void Dispose() => _tmp.Dispose();

    private static byte[] Hex(string h) => Convert.FromHexString(h.Replace(" ", ""));

    private string TwoFiles()
    {
        string f = _tmp["F"];
        Directory.CreateDirectory(Path.Combine(f, "sub"));
        File.WriteAllText(Path.Combine(f, "a.txt"), "hello");
        File.WriteAllBytes(Path.Combine(f, "sub/b.bin"), new byte[] { 0, 1, 2 });
        return f;
    }

    private static List<(int, int)> Unpack(string pack, string output, List<string>? names = null, bool isOver = true,
        Action<byte[], int, byte[]>? codec = null)
    {
        var reports = new List<(int, int)>();
        PackFolder.Unpack(pack, output, (d, t) => reports.Add((d, t)), codec ?? LZ4Helper.DeCompress, names, isOver, false);
        return reports;
    }

    [Theory]
    [InlineData(false, "0001000000062f612e7478740500000068656c6c6f", 21)]
    [InlineData(true, "0101000000062f612e747874060000005068656c6c6f05000000", 26)]
    public void OneFilePackIsByteExact(bool lz4, string hex, int length)
    {
        Directory.CreateDirectory(_tmp["F"]);
        File.WriteAllText(_tmp["F/a.txt"], "hello");
        int n = PackFolder.Pack(_tmp["F"], _tmp["out/p.upk"], null, lz4 ? LZ4Helper.Compress : null);
        Assert.Equal(length, n);
        Assert.Equal(Hex(hex), File.ReadAllBytes(_tmp["out/p.upk"]));
        // A folder given with its trailing separator gives names without the leading one.
        Assert.Equal(length - 1, PackFolder.Pack(_tmp["F"] + "/", _tmp["out/q.upk"], null, lz4 ? LZ4Helper.Compress : null));
    }

    public static TheoryData<bool, string, int[]> WorkedPacks => new()
    {
        { false, "00 02000000 06 2f612e747874 05000000 68656c6c6f 0a 2f7375622f622e62696e 03000000 000102", new[] { 0, 5, 39 } },
        { true, "01 02000000 06 2f612e747874 06000000 5068656c6c6f 05000000 0a 2f7375622f622e62696e 04000000 30000102 03000000", new[] { 0, 6, 49 } },
    };

    [Theory]
    [MemberData(nameof(WorkedPacks))]
    public void TwoFilePacksReadBackByteForByte(bool lz4, string hex, int[] progress)
    {
        File.WriteAllBytes(_tmp["given.upk"], Hex(hex));
        var names = new List<string>();
        var reports = Unpack(_tmp["given.upk"], _tmp["X"], names);
        Assert.Equal("hello", File.ReadAllText(_tmp["X/a.txt"]));
        Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(_tmp["X/sub/b.bin"]));
        Assert.Equal(new[] { "/a.txt", "/sub/b.bin" }, names);
        Assert.Equal(progress.Select(p => (p, progress[^1])), reports);

        // The writer gives the same bytes when it lists the files in this order, and reads back either way.
        string f = TwoFiles();
        int n = PackFolder.Pack(f, _tmp["mine.upk"], null, lz4 ? LZ4Helper.Compress : null);
        var mine = File.ReadAllBytes(_tmp["mine.upk"]);
        Assert.Equal(progress[^1], n);
        Assert.Equal(mine.Length, n);
        if (mine[6] == (byte)'/' && mine[7] == (byte)'a') Assert.Equal(Hex(hex), mine);
        Unpack(_tmp["mine.upk"], _tmp["Y"]);
        Assert.Equal("hello", File.ReadAllText(_tmp["Y/a.txt"]));
        Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(_tmp["Y/sub/b.bin"]));
    }

    [Fact]
    public void LargerFilesRoundTripWithLz4AndGrowTheBuffer()
    {
        string f = _tmp["big"];
        Directory.CreateDirectory(f);
        var large = Enumerable.Range(0, 6_000_000).Select(i => (byte)(i / 1000)).ToArray();
        var empty = Array.Empty<byte>();
        File.WriteAllBytes(Path.Combine(f, "large.bin"), large);
        File.WriteAllBytes(Path.Combine(f, "empty.bin"), empty);
        PackFolder.Pack(f, _tmp["big.upk"], null, LZ4Helper.Compress);
        Unpack(_tmp["big.upk"], _tmp["out"]);
        Assert.Equal(large, File.ReadAllBytes(_tmp["out/large.bin"]));
        Assert.Empty(File.ReadAllBytes(_tmp["out/empty.bin"]));
        Assert.Empty(Directory.GetFiles(_tmp["out"], "*.tmp"));
    }

    [Fact]
    public void EmptyPackReportsTotalOnce()
    {
        File.WriteAllBytes(_tmp["e.upk"], Hex("00 00000000"));
        using var log = new LogCapture();
        var level = Logger.level;
        Logger.level = Logger.LogLevel.DEBUG;
        try
        {
            var reports = Unpack(_tmp["e.upk"], _tmp["out"]);
            Assert.Equal(new[] { (5, 5) }, reports);
            Assert.True(log.Any("Unpack upk size=0,extra size=0"));
        }
        finally { Logger.level = level; }
    }

    [Fact]
    public void WithoutOverwriteExistingFilesAreKeptListedAndPassed()
    {
        File.WriteAllBytes(_tmp["p.upk"], Hex((string)WorkedPacks.First()[1]));
        Directory.CreateDirectory(_tmp["X"]);
        File.WriteAllText(_tmp["X/a.txt"], "mine");
        var names = new List<string>();
        var reports = Unpack(_tmp["p.upk"], _tmp["X"], names, isOver: false);
        Assert.Equal("mine", File.ReadAllText(_tmp["X/a.txt"]));
        Assert.True(File.Exists(_tmp["X/sub/b.bin"]));
        Assert.Equal(2, names.Count);
        Assert.Equal(new[] { (0, 39), (5, 39), (39, 39) }, reports);
    }

    [Fact]
    public void CodecAndFlagMismatchesWriteStoredBytes()
    {
        string f = TwoFiles();
        PackFolder.Pack(f, _tmp["plain.upk"], null, null);
        PackFolder.Unpack(_tmp["plain.upk"], _tmp["A"], null, LZ4Helper.DeCompress, null, true, false);
        Assert.Equal("hello", File.ReadAllText(_tmp["A/a.txt"]));

        PackFolder.Pack(f, _tmp["lz.upk"], null, LZ4Helper.Compress);
        PackFolder.Unpack(_tmp["lz.upk"], _tmp["B"], null, null, null, true, false);
        Assert.Equal(Hex("5068656c6c6f"), File.ReadAllBytes(_tmp["B/a.txt"]));
    }

    [Fact]
    public void ExcludedExtensionsAndThePackItselfAreNotPacked()
    {
        string f = TwoFiles();
        Assert.Equal(0, PackFolder.Pack(f, _tmp["o/none.upk"], new[] { ".txt", ".bin" }, null));
        Assert.False(File.Exists(_tmp["o/none.upk"]));

        // Writing the pack inside the folder it packs leaves it out of the listing.
        string inside = Path.Combine(f, "self.upk");
        File.WriteAllBytes(inside, new byte[100]);
        PackFolder.Pack(f, inside, new[] { ".bin" }, null);
        var names = new List<string>();
        PackFolder.Unpack(inside, _tmp["S"], null, null, names, true, false);
        Assert.Equal(new[] { "/a.txt" }, names);
    }

    [Fact]
    public void WriterStripsOnlyTheFolderPrefix()
    {
        // Folder "/…/a" holding "b/a/c": removing every occurrence would give "/b/c".
        string f = _tmp["a"];
        Directory.CreateDirectory(Path.Combine(f, "b", f.TrimStart('/')));
        string deep = Path.Combine(f, "b") + f + "/c";
        File.WriteAllText(deep, "x");
        PackFolder.Pack(f, _tmp["p.upk"], null, null);
        var names = new List<string>();
        PackFolder.Unpack(_tmp["p.upk"], _tmp["out"], null, null, names, true, false);
        Assert.Equal(new[] { "/b" + f + "/c" }, names);
        Assert.Equal("x", File.ReadAllText(_tmp["out"] + "/b" + f + "/c"));
    }

    [Fact]
    public void BackslashNamesLandInSubfolders()
    {
        // A pack made where the separator is "\".
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(false); w.Write(1); w.Write("\\sub\\b.bin"); w.Write(3); w.Write(new byte[] { 0, 1, 2 });
        File.WriteAllBytes(_tmp["w.upk"], ms.ToArray());
        PackFolder.Unpack(_tmp["w.upk"], _tmp["out"], null, null, null, true, false);
        Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(_tmp["out/sub/b.bin"]));
    }

    [Fact]
    public void EscapingNamesAreSkippedButTheirFieldsAreRead()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(false); w.Write(3);
        w.Write("/../evil.txt"); w.Write(4); w.Write("evil"u8.ToArray());
        w.Write("\\..\\evil2.txt"); w.Write(4); w.Write("evil"u8.ToArray());
        w.Write("/ok.txt"); w.Write(2); w.Write("ok"u8.ToArray());
        File.WriteAllBytes(_tmp["t.upk"], ms.ToArray());
        var names = new List<string>();
        var reports = new List<(int, int)>();
        using var log = new LogCapture();
        PackFolder.Unpack(_tmp["t.upk"], _tmp["box/out"], (d, t) => reports.Add((d, t)), null, names, true, false);
        Assert.Equal("ok", File.ReadAllText(_tmp["box/out/ok.txt"]));
        Assert.Equal(new[] { "out" }, Directory.GetFileSystemEntries(_tmp["box"]).Select(Path.GetFileName));
        Assert.Equal(3, names.Count);
        Assert.Equal(4, reports.Count);
        Assert.Equal(2, log.Count("skips entry", Runtime.LogKind.Warning));
    }

    public static TheoryData<string, string> Corrupt => new()
    {
        { "count past the end", "00 0100" },
        { "negative count", "00 ffffffff" },
        { "name past the end", "00 01000000 20 2f61" },
        { "name length of 5 groups", "00 01000000 ffffffff7f" },
        { "stored part past the end", "00 01000000 02 2f61 10000000 6869" },
        { "negative stored length", "00 01000000 02 2f61 ffffffff" },
        { "missing original length", "01 01000000 02 2f61 02000000 1068" },
        { "huge original length", "01 01000000 02 2f61 02000000 1068 ffffff7f" },
        { "block decoding short", "01 01000000 02 2f61 02000000 1068 05000000" },
        { "NUL in name", "00 01000000 02 2f00 00000000" },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void CorruptPacksFailWithTheFileClosed(string why, string hex)
    {
        Assert.NotEmpty(why);
        File.WriteAllBytes(_tmp["c.upk"], Hex(hex));
        var reports = new List<(int, int)>();
        Assert.ThrowsAny<Exception>(() =>
            PackFolder.Unpack(_tmp["c.upk"], _tmp["out"], (d, t) => reports.Add((d, t)), LZ4Helper.DeCompress, null, true, false));
        Assert.DoesNotContain(reports, r => r.Item1 == r.Item2);
        Assert.False(File.Exists(_tmp["out/a"]));
        File.Delete(_tmp["c.upk"]);
    }

    [Fact]
    public void AnOriginalLengthBeyondTheCodecsReachIsRefusedBeforeAllocating()
    {
        // Eight stored bytes claiming 1 GiB: no LZ4 block that short decodes to more than 2,112 bytes.
        File.WriteAllBytes(_tmp["bomb.upk"], Hex("01 01000000 02 2f61 08000000 1068656c6c6f2121 00000040"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() =>
            PackFolder.Unpack(_tmp["bomb.upk"], _tmp["out"], null, LZ4Helper.DeCompress, null, true, false));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L << 20);
        Assert.False(File.Exists(_tmp["out/a"]));
    }

    [Fact]
    public void Unpack2HandsStoredBytesAndPathToTheCodec()
    {
        string f = TwoFiles();
        PackFolder.Pack(f, _tmp["lz.upk"], null, LZ4Helper.Compress);
        var calls = new List<string>();
        var reports = new List<(int, int)>();
        PackFolder.Unpack2(_tmp["lz.upk"], _tmp["U"], (d, t) => reports.Add((d, t)), (bytes, path) =>
        {
            calls.Add(path);
            File.WriteAllBytes(path, LZ4Helper.DeCompress(bytes, 0));
        }, null, true);
        Assert.Equal(2, calls.Count);
        Assert.Equal("hello", File.ReadAllText(_tmp["U/a.txt"]));
        Assert.Equal((49, 49), reports[^1]);
        Assert.Equal((0, 49), reports[0]);
    }

    [Fact]
    public void MissingFolderOrPackFails()
    {
        Assert.ThrowsAny<IOException>(() => PackFolder.Pack(_tmp["none"], _tmp["p.upk"], null, null));
        Assert.ThrowsAny<IOException>(() => PackFolder.Unpack(_tmp["none.upk"], _tmp["out"], null, null, null, true, false));
    }
}
