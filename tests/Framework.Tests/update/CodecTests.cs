using Core;

namespace Framework.Tests.Update;

public class LZ4HelperTests
{
    private static byte[] Hex(string h) => Convert.FromHexString(h.Replace(" ", ""));

    [Theory]
    [InlineData("hello", "50 68656c6c6f")]
    [InlineData("", "")]
    public void ShortInputsEncodeAsOneLiteralRun(string text, string block)
    {
        var data = System.Text.Encoding.ASCII.GetBytes(text);
        Assert.Equal(Hex(block), LZ4Helper.Compress(data));
        Assert.Equal(Hex("30 000102"), LZ4Helper.Compress(new byte[] { 0, 1, 2 }));
    }

    [Fact]
    public void KnownVectorsDecodeWithAndWithoutSize()
    {
        var a20 = Hex("1a 61 01 00 50 61 61 61 61 61");
        Assert.Equal(Enumerable.Repeat((byte)'a', 20), LZ4Helper.DeCompress(a20, 20));
        Assert.Equal(Enumerable.Repeat((byte)'a', 20), LZ4Helper.DeCompress(a20, 0));
        var zeros = Hex("1f 00 01 00 ff ff ff d2 50 00 00 00 00 00");
        Assert.Equal(new byte[1000], LZ4Helper.DeCompress(zeros, 0));
        var buffer = new byte[1200];
        Array.Fill(buffer, (byte)9);
        LZ4Helper.DeCompress(zeros, 1000, buffer);
        Assert.All(buffer.Take(1000), b => Assert.Equal(0, b));
        Assert.Equal(9, buffer[1000]);
    }

    [Theory]
    [InlineData(19)]   // the block decodes longer than asked
    [InlineData(21)]   // the block decodes shorter than asked
    [InlineData(-1)]
    public void BlockDecodingToAnotherSizeFails(int size)
    {
        var a20 = Hex("1a 61 01 00 50 61 61 61 61 61");
        Assert.Throws<InvalidDataException>(() => LZ4Helper.DeCompress(a20, size));
        if (size > 0) Assert.Throws<InvalidDataException>(() => LZ4Helper.DeCompress(a20, size, new byte[64]));
    }

    [Fact]
    public void DamagedBlocksFailWithoutHugeAllocations()
    {
        var data = Enumerable.Range(0, 100_000).Select(i => (byte)(i % 13 == 0 ? i : 7)).ToArray();
        var block = LZ4Helper.Compress(data);
        Assert.Equal(data, LZ4Helper.DeCompress(block, data.Length));
        Assert.Equal(data, LZ4Helper.DeCompress(block, 0));

        var cut = block[..(block.Length / 2)];
        Assert.Throws<InvalidDataException>(() => LZ4Helper.DeCompress(cut, data.Length));
        Assert.Throws<InvalidDataException>(() => LZ4Helper.DeCompress(cut, 0));
        // A size far beyond what the block can hold is refused before allocating it.
        Assert.Throws<InvalidDataException>(() => LZ4Helper.DeCompress(Hex("50 68656c6c6f"), int.MaxValue));
        var garbage = Enumerable.Range(0, 512).Select(i => (byte)(i * 151 + 17)).ToArray();
        Assert.Throws<InvalidDataException>(() => LZ4Helper.DeCompress(garbage, 0));
    }

    [Fact]
    public void EmptyBlocksOfEitherEncoderDecodeToEmpty()
    {
        Assert.Empty(LZ4Helper.DeCompress(Array.Empty<byte>(), 0));
        Assert.Empty(LZ4Helper.DeCompress(new byte[] { 0 }, 0));
        LZ4Helper.DeCompress(new byte[] { 0 }, 0, new byte[4]);
    }

    [Fact]
    public void FileFormsRoundTrip()
    {
        using var tmp = new TempFolder();
        var data = Enumerable.Range(0, 70_000).Select(i => (byte)(i / 100)).ToArray();
        File.WriteAllBytes(tmp["in"], data);
        Assert.Equal(data.Length, LZ4Helper.Compress(tmp["in"], tmp["in.lz4"]));
        LZ4Helper.DeCompress(tmp["in.lz4"], tmp["known"], data.Length);
        LZ4Helper.DeCompress(tmp["in.lz4"], tmp["sizeless"], 0);
        Assert.Equal(data, File.ReadAllBytes(tmp["known"]));
        Assert.Equal(data, File.ReadAllBytes(tmp["sizeless"]));
    }
}

public class LZMAHelperTests
{
    private static byte[] Hex(string h) => Convert.FromHexString(h.Replace(" ", ""));

    [Theory]
    [InlineData("", "5d 00 00 40 00 00 00 00 00 00 00 00 00 00")]
    [InlineData("a", "5d 00 00 40 00 01 00 00 00 00 30 7f fc 00 00")]
    [InlineData("abc", "5d 00 00 40 00 03 00 00 00 00 30 98 88 90 77 4e a0")]
    [InlineData("Lua", "5d 00 00 40 00 03 00 00 00 00 26 1d 48 20 00 00 00")]
    public void LiteralOnlyInputsGiveExactFilesAndRoundTrip(string text, string file)
    {
        var data = System.Text.Encoding.ASCII.GetBytes(text);
        var packed = LZMAHelper.Compress(data);
        Assert.Equal(Hex(file), packed);
        Assert.Equal(Hex("5d 00 00 40 00"), packed[..5]);
        Assert.Equal(data.Length, BitConverter.ToInt32(packed, 5));
        Assert.Equal(data, LZMAHelper.DeCompress(packed, data.Length));
    }

    [Fact]
    public void EmptyFileFormAndAFileOfAbcRoundTripThroughFiles()
    {
        using var tmp = new TempFolder();
        foreach (var (name, text) in new[] { ("empty", ""), ("abc", "abc") })
        {
            File.WriteAllText(tmp[name], text);
            FileTool.Compress(tmp[name], tmp[$"lz/{name}.lzma"], null);
            var file = File.ReadAllBytes(tmp[$"lz/{name}.lzma"]);
            Assert.Equal(Hex("5d 00 00 40 00"), file[..5]);
            Assert.Equal(text.Length, BitConverter.ToInt32(file, 5));
            FileTool.DeCompressedBytesAndSave(tmp[$"lz/{name}.lzma"], tmp[name + ".out"], null);
            Assert.Equal(text, File.ReadAllText(tmp[name + ".out"]));
        }
        // A bare 9-byte header of length 0 decodes to nothing too.
        Assert.Empty(LZMAHelper.DeCompress(Hex("5d 00 00 40 00 00 00 00 00"), 0));
    }

    [Fact]
    public void LargerInputsRoundTripInEveryForm()
    {
        using var tmp = new TempFolder();
        var rnd = new Random(5);
        var data = new byte[300_000];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i % 1000 < 500 ? rnd.Next(4) : i);
        File.WriteAllBytes(tmp["in"], data);
        Assert.Equal(data.Length, LZMAHelper.Compress(tmp["in"], tmp["in.lzma"]));
        var fromFile = LZMAHelper.Compress(tmp["in"]);
        Assert.Equal(File.ReadAllBytes(tmp["in.lzma"]), fromFile);
        Assert.Equal(data, LZMAHelper.DeCompress(fromFile, data.Length));
        LZMAHelper.DeCompress(fromFile, tmp["out"]);
        Assert.Equal(data, File.ReadAllBytes(tmp["out"]));
        var progress = new List<(long, long)>();
        LZMAHelper.DeCompress(tmp["in.lzma"], tmp["out2"], new CodeProgress((a, b) => progress.Add((a, b))));
        Assert.Equal(data, File.ReadAllBytes(tmp["out2"]));
        Assert.Empty(progress); // the coder's hook is quiet; only SetProgressPercent reports
    }

    [Fact]
    public void TargetSizeSmallerFailsLargerGivesZeroTail()
    {
        var packed = LZMAHelper.Compress("abc"u8.ToArray());
        Assert.Throws<InvalidDataException>(() => LZMAHelper.DeCompress(packed, 2));
        Assert.Equal("abc\0\0"u8.ToArray(), LZMAHelper.DeCompress(packed, 5));
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "truncated stream", "5d 00 00 40 00 03 00 00 00 00 30 98 88" },
        { "short header", "5d 00 00 40 00 03 00" },
        { "eight-byte length layout", "5d 00 00 40 00 ff ff ff ff ff ff ff ff 00 30 98 88 90 77 4e a0" },
        { "bad properties", "ff 00 00 40 00 03 00 00 00 00 30 98 88 90 77 4e a0" },
        { "garbage stream", "5d 00 00 40 00 00 10 00 00 00 ff ff ff ff ff ff ff 01 02 03" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenInputFailsInsteadOfAnsweringGarbage(string why, string file)
    {
        Assert.NotEmpty(why);
        var bytes = Hex(file);
        Assert.Throws<InvalidDataException>(() => LZMAHelper.DeCompress(bytes, 4096));
        Assert.Throws<InvalidDataException>(() => LZMAHelper.DeCompress(new MemoryStream(bytes), new MemoryStream(), null));
    }

    [Fact]
    public void AShortFileClaimingGigabytesFailsAtTheEndOfItsBytesAndLeavesNoFile()
    {
        using var tmp = new TempFolder();
        // 13 bytes whose header claims 1.3 GB: the coder would make up output until the claimed length.
        var bomb = Hex("5d 00 00 40 00 00 00 80 4d 12 34 56 78");
        File.WriteAllBytes(tmp["bomb.lzma"], bomb);
        File.WriteAllText(tmp["out.bin"], "stale");
        Assert.Throws<InvalidDataException>(() => FileTool.DeCompressedBytesAndSave(tmp["bomb.lzma"], tmp["out.bin"], null));
        Assert.False(File.Exists(tmp["out.bin"]));
        Assert.Throws<InvalidDataException>(() => LZMAHelper.DeCompress(bomb, tmp["out2.bin"]));
        Assert.False(File.Exists(tmp["out2.bin"]));

        // A real stream cut short: the decode stops at the cut, not at the claimed length.
        var data = new byte[4 << 20];
        new Random(9).NextBytes(data.AsSpan(0, 1 << 20));
        var cut = LZMAHelper.Compress(data)[..4096];
        var sink = new MemoryStream();
        Assert.Throws<InvalidDataException>(() => LZMAHelper.DeCompress(new MemoryStream(cut), sink, null));
        Assert.InRange(sink.Length, 0, 1 << 20);
    }

    [Fact]
    public void ValidStreamsOfEverySmallSizeNeverTripTheEndCheck()
    {
        var rnd = new Random(11);
        for (int n = 1; n < 600; n += 7)
        {
            var data = new byte[n * 13];
            for (int i = 0; i < data.Length; i++) data[i] = (byte)(n % 2 == 0 ? rnd.Next(256) : i % 5);
            Assert.Equal(data, LZMAHelper.DeCompress(LZMAHelper.Compress(data), data.Length));
        }
    }

    [Fact]
    public void StoredPropertiesAreHonouredAndAHugeDictionaryIsHarmless()
    {
        var packed = LZMAHelper.Compress("abc"u8.ToArray());
        packed[3] = 0x80; // 8 MiB
        Assert.Equal("abc"u8.ToArray(), LZMAHelper.DeCompress(packed, 3));
        packed[1] = packed[2] = packed[3] = packed[4] = 0xFF; // 4 GiB would be a huge window
        Assert.Equal("abc"u8.ToArray(), LZMAHelper.DeCompress(packed, 3));
    }

    [Fact]
    public void OverlappingCallsFromThreadsStayCorrect()
    {
        var inputs = Enumerable.Range(0, 8).Select(i => Enumerable.Range(0, 50_000).Select(j => (byte)((j * (i + 1)) % 97)).ToArray()).ToArray();
        Parallel.For(0, inputs.Length, i =>
        {
            var packed = LZMAHelper.Compress(inputs[i]);
            Assert.Equal(inputs[i], LZMAHelper.DeCompress(packed, inputs[i].Length));
        });
    }

    [Fact]
    public void CodeProgressReportsOnlyThroughSetProgressPercent()
    {
        var got = new List<(long, long)>();
        var p = new CodeProgress((a, b) => got.Add((a, b)));
        p.SetProgress(1, 2);
        p.SetProgressPercent(10, 4);
        Assert.Equal(new[] { (10L, 4L) }, got);
        new CodeProgress(null).SetProgressPercent(1, 1);
    }
}
