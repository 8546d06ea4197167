using Runtime.Raylib.Text;

namespace Client.Tests;

/// <summary>The font tables behind per-glyph fallback and measuring, read from the shipped fonts.</summary>
public class TrueTypeFileTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Resources", "fonts");
    private static readonly Lazy<TrueTypeFile> Latin = new(() => new TrueTypeFile(File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf"))));
    private static readonly Lazy<TrueTypeFile> Cjk = new(() => new TrueTypeFile(File.ReadAllBytes(Path.Combine(Fonts, "DroidSansFallbackFull.ttf"))));

    [Theory]
    [InlineData('A', true, false)]
    [InlineData('z', true, false)]
    [InlineData('é', true, false)]
    [InlineData('你', false, true)]
    [InlineData('端', false, true)]
    [InlineData('。', false, true)]   // ideographic full stop
    [InlineData(0xE000, false, false)] // private use: neither
    public void EachFontHasItsOwnScripts(int codepoint, bool inLatin, bool inCjk)
    {
        Assert.Equal(inLatin, Latin.Value.Has(codepoint));
        Assert.Equal(inCjk, Cjk.Value.Has(codepoint));
    }

    [Fact]
    public void AdvancesFollowTheGlyphs()
    {
        var latin = Latin.Value;
        Assert.True(latin.Advance('W') > latin.Advance('i'));
        Assert.Equal(0, latin.Advance('你'));
        // An ideograph is about one em wide; at pixel size 1 the em is a fraction of the line.
        float ideograph = Cjk.Value.Advance('你');
        Assert.InRange(ideograph, Cjk.Value.Metrics.EmFraction * 0.9f, Cjk.Value.Metrics.EmFraction * 1.1f);
    }

    [Fact]
    public void BaselinesAndEmSquaresAreRead()
    {
        // DejaVu: ascent 1901, descent -483 over 2048 units; Droid: 267, -68 over 256.
        Assert.Equal(1901f / 2384, Latin.Value.Metrics.BaselineFraction, 3);
        Assert.Equal(2048f / 2384, Latin.Value.Metrics.EmFraction, 3);
        Assert.Equal(256f / 335, Cjk.Value.Metrics.EmFraction, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(300)]
    [InlineData(4000)]
    public void TruncatedFileHasNoGlyphsAndDoesNotThrow(int length)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf")).AsSpan(0, length).ToArray();
        var f = new TrueTypeFile(bytes);
        Assert.False(f.Has('A'));
        Assert.Equal(0, f.Advance('A'));
    }
}
