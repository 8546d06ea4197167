using System.Buffers.Binary;
using Runtime.Raylib.Text;

namespace Client.Tests;

/// <summary>Faces of font collections become standalone files the rasteriser and the metrics can read.</summary>
public class FontFaceTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Resources", "fonts");
    private static byte[] Latin => File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf"));
    private static byte[] Cjk => File.ReadAllBytes(Path.Combine(Fonts, "DroidSansFallbackFull.ttf"));

    [Fact]
    public void SingleFileIsItsOwnFace()
    {
        var file = Latin;
        Assert.Same(file, FontFace.Extract(file, 0));
    }

    [Fact]
    public void EachFaceOfACollectionReadsAsItsFont()
    {
        var ttc = Collection(Latin, Cjk);
        var first = new TrueTypeFile(FontFace.Extract(ttc, 0)!);
        var second = new TrueTypeFile(FontFace.Extract(ttc, 1)!);
        Assert.True(first.Has('A'));
        Assert.False(first.Has('你'));
        Assert.True(second.Has('你'));
        Assert.Equal(new TrueTypeFile(Latin).Advance('W'), first.Advance('W'));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void MissingFaceAnswersNull(int index) => Assert.Null(FontFace.Extract(Collection(Latin, Cjk), index));

    [Fact]
    public void TruncatedCollectionAnswersNull()
    {
        var ttc = Collection(Latin, Cjk);
        Assert.Null(FontFace.Extract(ttc.AsSpan(0, ttc.Length / 3).ToArray(), 1));
    }

    /// <summary>A collection holding whole copies of the given files, table offsets moved to where they now sit.</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        int header = 12 + 4 * fonts.Length;
        var head = new byte[header];
        "ttcf"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)fonts.Length);
        var body = new List<byte>();
        for (int f = 0; f < fonts.Length; f++)
        {
            int at = header + body.Count;
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 4 * f), (uint)at);
            var copy = (byte[])fonts[f].Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                var slot = copy.AsSpan(12 + 16 * i + 8);
                BinaryPrimitives.WriteUInt32BigEndian(slot, BinaryPrimitives.ReadUInt32BigEndian(slot) + (uint)at);
            }
            body.AddRange(copy);
            while (body.Count % 4 != 0) body.Add(0);
        }
        return head.Concat(body).ToArray();
    }
}
