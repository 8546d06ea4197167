using Runtime;
using Widgets.Testing;
using Widgets.Text;

namespace Widgets.Tests;

/// <summary>What setting and reading a label's text does: the set flag, art-number conversion, the missing-font line.</summary>
public class LabelTextRuleTests
{
    private static Label NewLabel(UiTestHost host, string? font = "DejaVuSans", ArtNumType type = ArtNumType.None)
    {
        var panel = host.AddPanel("Panel");
        var label = host.AddWidget<Label>("Label", panel.Owner, 300, 40);
        label.FontName = font;
        label.ArtNumType = type;
        return label;
    }

    [Fact]
    public void SettingTheTextMarksItSetEvenWhenUnchangedOnceAnArtTypeIsGiven()
    {
        var host = new UiTestHost();
        var label = NewLabel(host);
        Assert.False(label.TextIsOverwrited);
        label.Text = ""; // same text, no art type: nothing at all
        Assert.False(label.TextIsOverwrited);
        label.Text = "hello";
        Assert.True(label.TextIsOverwrited);
        Assert.Equal(("hello", "hello"), (label.Text, label.AsciiText));
        label.Text = "";
        Assert.Equal(("", ""), (label.Text, label.AsciiText));
    }

    [Theory]
    [InlineData(ArtNumType.BeCrit, "5", "\u0805")]
    [InlineData(ArtNumType.Crit, "12", "\u0419\u041A")]
    [InlineData(ArtNumType.EnemySMITE, "9", "\u3EB9")]
    public void ArtNumberLabelsStoreAndDrawTheShiftedCodes(ArtNumType type, string given, string drawn)
    {
        var host = new UiTestHost();
        var label = NewLabel(host, Label.ArtNumFontName, type);
        label.Text = given;
        host.Step();
        Assert.Equal(drawn, label.Text);
        Assert.Equal(given, label.AsciiText);
        Assert.Equal(drawn, TextLayout.StripCodes(label.ProcessedText));
    }

    [Fact]
    public void ArtTypeNeedsTheArtNumberFontAndTheSameTextIsNotConvertedTwice()
    {
        var host = new UiTestHost();
        var plain = NewLabel(host, "DejaVuSans", ArtNumType.Crit);
        plain.Text = "12";
        Assert.Equal("12", plain.Text);

        var art = NewLabel(host, Label.ArtNumFontName, ArtNumType.Crit);
        art.Text = "12";
        art.Text = "12";
        Assert.Equal("\u0419\u041A", art.Text);
        // A change of type converts the ascii text again only when asked.
        art.ArtNumType = ArtNumType.BeCrit;
        Assert.Equal("\u0801\u0802", art.ConvertText(null, true));
        Assert.Equal("", art.ConvertText("", false));
        Assert.Equal("", art.AsciiText);
    }

    [Fact]
    public void ALabelWithoutAFontSaysSoOnceNamingItsRootObject()
    {
        var host = new UiTestHost();
        var label = NewLabel(host, font: null);
        var errors = new List<string>();
        EngineLog.BindMainThread();
        EngineLog.MessageHandler hook = (t, _, k) => { if (k == LogKind.Error) errors.Add(t); };
        EngineLog.MessageReceived += hook;
        try
        {
            for (int i = 0; i < 5; i++) _ = label.Text;
            label.FontName = "DejaVuSans";
            _ = label.Text;
            label.FontName = "";
            _ = label.Text;
        }
        finally { EngineLog.MessageReceived -= hook; }
        var root = label.Owner;
        while (root.Parent != null) root = root.Parent;
        Assert.Equal(["找不到font? " + root.Name, "找不到font? " + root.Name], errors);
    }

    [Fact]
    public void TextSizeUsesTheDefaultFontSizeAndTheHitBoxFollowsAResizingLabel()
    {
        var host = new UiTestHost();
        var label = NewLabel(host);
        label.DefaultFontSize = 20;
        label.FontSize = 40;
        var size = label.GetTextSize("abc", true);
        Assert.Equal(20, label.FontSize);
        Assert.Equal(TextLayout.Print(new TextSettings { FontName = "DejaVuSans", FontSize = 20, MaxWidth = 300, MaxHeight = 40 }, "abc").PrintedSize, size);

        label.Overflow = LabelOverflow.ResizeFreely;
        var box = label.Owner.AddComponent<HitBox>();
        label.Text = "a much longer text than before";
        Assert.Equal(label.Width, box.Size.X, 0.5);
    }
}

/// <summary>Labels in a bitmap font draw one atlas quad per glyph the font has, batched like sprites.</summary>
public class BitmapFontLabelTests
{
    [Fact]
    public void ArtNumberTextDrawsTheShiftedGlyphsOfTheBitmapFont()
    {
        var font = new BitmapFont("ArtNumFont", new SpriteAtlas("ArtNumFont", new UiTexture("art", 240, 64)), 32);
        for (int d = 0; d < 10; d++) font.AddGlyph('0' + d + 2000, new SpriteData { X = 24 * d, Y = 32, Width = 24, Height = 32 });
        BitmapFont.Register(font);
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var label = host.AddWidget<Label>("Dmg", panel.Owner, 300, 40);
        label.FontName = Label.ArtNumFontName;
        label.FontSize = 32;
        label.ArtNumType = ArtNumType.BeCrit;
        label.Text = "505";
        host.Step();
        Assert.Same(font.Atlas.Texture, label.MainTexture);
        var v = label.Geometry.Vertices.Take(label.Geometry.Count).ToList();
        Assert.Equal(12, v.Count);
        Assert.Equal(5 * 24 / 240f, v[0].Uv.X, 4); // the glyph of U+0805 ("5" + 2000)
        Assert.Equal(24f, v[2].Position.X - v[0].Position.X, 3);
        var item = host.Recorder.Last.Single(i => i.Name.EndsWith("/Dmg"));
        Assert.Equal(Widgets.Rendering.UiDrawItemKind.Quads, item.Kind);
    }
}
