using System.Numerics;
using Widgets.Testing;
using Widgets.Text;

namespace Widgets.Tests;

public class TextTests
{
    // Fixed metrics: narrow characters size/2 wide (space 0.3 size), wide ones the full size, lines the size.
    public TextTests() => FontRegistry.Fallback = FixedMetricFont.Instance;

    [Fact]
    public void WrapsAtSpacesAndBreaksChineseAnywhere()
    {
        var r = TextLayout.Print(new TextSettings { FontSize = 20, MaxWidth = 100 }, "hello world again");
        Assert.Equal("hello\nworld\nagain", r.WrappedText);
        var zh = TextLayout.Print(new TextSettings { FontSize = 20, MaxWidth = 60 }, "你好世界和平");
        Assert.Equal("你好世\n界和平", zh.WrappedText);
        var mixed = TextLayout.Print(new TextSettings { FontSize = 20, MaxWidth = 100 }, "Hi 你好世界");
        Assert.Equal("Hi 你好世\n界", mixed.WrappedText);
    }

    [Fact]
    public void ClampsToTheHeightWithAnEllipsis()
    {
        var s = new TextSettings { FontSize = 20, MaxWidth = 100, MaxHeight = 20, UseEllipsis = true };
        var r = TextLayout.Print(s, "aaaa bbbb cccc dddd");
        Assert.False(r.Fits);
        Assert.Equal(1, r.LineCount);
        Assert.Equal("aaaa bb...", r.WrappedText);
        Assert.EndsWith("...", r.WrappedText);
        Assert.True(r.PrintedSize.X <= 100);
        var noDots = TextLayout.Print(s with { UseEllipsis = false }, "aaaa bbbb cccc dddd");
        Assert.Equal("aaaa bbbb", noDots.WrappedText);
        Assert.False(noDots.Fits);
        Assert.True(TextLayout.Print(s with { MaxHeight = 40 }, "aaaa bbbb cccc dddd").Fits);
    }

    [Fact]
    public void ColourCodesColourRunsAndDrawNothing()
    {
        var r = TextLayout.Print(new TextSettings { FontSize = 10 }, "a[ff0000]bc[00ff0080]d[-]e[-]f");
        Assert.Equal(new[] { "a", "bc", "d", "e", "f" }, r.Runs.Select(x => x.Text));
        Assert.Equal(new Vector4(1, 0, 0, 1), r.Runs[1].Color);
        Assert.Equal(0x80 / 255f, r.Runs[2].Color.W, 4);
        Assert.Equal(new Vector4(1, 0, 0, 1), r.Runs[3].Color);
        Assert.Equal(Vector4.One, r.Runs[4].Color);
        Assert.Equal(30f, r.PrintedSize.X);
        Assert.Equal("abcdef", TextLayout.StripCodes("a[ff0000]bc[00ff0080]d[-]e[-]f"));
        var plain = TextLayout.Print(new TextSettings { FontSize = 10, SupportEncoding = false }, "[ff0000]");
        Assert.Equal(8, plain.CharacterIndices.Count);
    }

    [Fact]
    public void CharacterPositionsIndexTheWrappedTextAtTheMiddleOfEachLine()
    {
        var r = TextLayout.Print(new TextSettings { FontSize = 20, MaxWidth = 40 }, "ab[ff0000]c中");
        Assert.Equal("ab[ff0000]c\n中", r.WrappedText);
        Assert.Equal(new[] { 0, 1, 10, 12 }, r.CharacterIndices);
        Assert.Equal(new[] { new Vector2(0, -10), new Vector2(10, -10), new Vector2(20, -10), new Vector2(0, -30) }, r.CharacterPositions);
        Assert.Equal(new Vector2(30, 40), r.PrintedSize);
    }

    [Fact]
    public void LabelShrinksResizesAndReportsPrintedSize()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("P");
        var shrink = host.AddWidget<Label>("Shrink", panel.Owner, 100, 20);
        shrink.FontSize = 20;
        shrink.Text = "aaaa bbbb cccc";
        Assert.True(shrink.PrintedFontSize < 20);
        var free = host.AddWidget<Label>("Free", panel.Owner, 10, 10);
        free.Overflow = LabelOverflow.ResizeFreely;
        free.FontSize = 20;
        free.Text = "中文 and English";
        Assert.Equal(40 + 6 + 30 + 6 + 70, free.PrintedSize.X, 1); // 中文, space, and, space, English
        Assert.Equal((int)MathF.Ceiling(free.PrintedSize.X), free.Width);
        host.Step();
        var text = host.Recorder.Last.Single(i => i.Name.EndsWith("Free"));
        Assert.Equal("中文 and English", text.Text);
        Assert.Equal(4 * 12, text.VertexCount);
    }

    [Fact]
    public void LocaleTableReadsKeyValueLines()
    {
        LocaleTable.Clear();
        LocaleTable.Load("# comment\r\nok=确定\r\n\r\nurl=a=b\nbroken\n");
        Assert.Equal("确定", LocaleTable.Get("ok"));
        Assert.Equal("a=b", LocaleTable.Get("url"));
        Assert.Equal("", LocaleTable.Get("missing"));
        Assert.False(LocaleTable.Exists("broken"));
        LocaleTable.Clear();
    }

    [Fact]
    public void UnregisteredFontsLayOutWithTheEngineMeasurer()
    {
        FontRegistry.Fallback = new EngineFontMetrics(null);
        try
        {
            // The engine's headless measurer: narrow characters half the size, lines 1.25 x the size.
            var r = TextLayout.Print(new TextSettings { FontName = "Nope", FontSize = 20 }, "ab 中");
            Assert.Equal(10 + 10 + 10 + 20, r.PrintedSize.X);
            Assert.Equal(25, r.PrintedSize.Y);
            FontRegistry.Register("Fixed", FixedMetricFont.Instance);
            Assert.Equal(20, TextLayout.Print(new TextSettings { FontName = "Fixed", FontSize = 20 }, "x").PrintedSize.Y);
        }
        finally { FontRegistry.Fallback = FixedMetricFont.Instance; }
    }

    /// <summary>Layouts of different shapes, one after another into one result: wrapped, clamped, coded, empty.</summary>
    public static TheoryData<string[]> Sequences => new()
    {
        new[] { "hello world again", "a[ff0000]bc[00ff0080]d[-]e[-]f", "", "aaaa bbbb cccc dddd", "你好世界和平", "x" },
        new[] { "x", "hello world again", "ab[ff0000]c中", "hello world again", "line one\nline two\nthree" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void LayingOutAgainIntoOneResultMatchesAFreshLayout(string[] texts)
    {
        var s = new TextSettings { FontSize = 20, MaxWidth = 100, MaxHeight = 40, UseEllipsis = true };
        var reused = new TextLayoutResult();
        foreach (var text in texts)
        {
            TextLayout.Print(s, text, reused);
            var fresh = TextLayout.Print(s, text);
            Assert.Equal(fresh.WrappedText, reused.WrappedText);
            Assert.Equal(fresh.Runs, reused.Runs);
            Assert.Equal(fresh.CharacterIndices, reused.CharacterIndices);
            Assert.Equal(fresh.CharacterPositions, reused.CharacterPositions);
            Assert.Equal((fresh.PrintedSize, fresh.LineCount, fresh.GlyphCount, fresh.Fits), (reused.PrintedSize, reused.LineCount, reused.GlyphCount, reused.Fits));
        }
    }

    [Fact]
    public void AnUnwrappedTextIsItsOwnRunAndARepeatedLayoutKeepsItsStrings()
    {
        string text = new string('a', 3) + "bc"; // not interned: the same characters in a string of its own
        var r = TextLayout.Print(new TextSettings { FontSize = 20 }, text);
        Assert.Same(text, r.WrappedText);
        Assert.Same(text, Assert.Single(r.Runs).Text);

        var wrapped = new TextSettings { FontSize = 20, MaxWidth = 100 };
        TextLayout.Print(wrapped, "hello world again", r);
        string before = r.WrappedText, firstRun = r.Runs[0].Text;
        TextLayout.Print(wrapped, "hello world again", r);
        Assert.Same(before, r.WrappedText);
        Assert.Same(firstRun, r.Runs[0].Text);
        TextLayout.Print(wrapped, "hello world there", r);
        Assert.Equal("hello\nworld\nthere", r.WrappedText);
        Assert.Equal("there", r.Runs[^1].Text);
    }
}
