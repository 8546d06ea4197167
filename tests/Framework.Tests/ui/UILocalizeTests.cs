using Widgets;
using Widgets.Testing;
using Widgets.Text;

namespace Framework.Tests.Ui;

/// <summary>The localiser: applied at most once, never over a text the scripts set, and its text helpers.</summary>
public class UILocalizeTests : IDisposable
{
    public UILocalizeTests()
    {
        LocaleTable.Clear();
        LocaleTable.Load("UI_HELLO=你好\nUI_LINES=一[ASCII=10]二 [ASCII=34]三[ASCII=34]\nicon_key=02\n");
    }

    public void Dispose() => LocaleTable.Clear();

    [Theory]
    [InlineData("abc", false)]
    [InlineData("a中", true)]
    [InlineData("\u9FF0", false)]
    [InlineData("\u9FEF", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ChineseMeansTheUnifiedIdeographBlock(string? text, bool chinese) =>
        Assert.Equal(chinese, UILocalize.CheckLabelIncludeChinese(text));

    [Fact]
    public void LineFeedAndQuoteEscapesRoundTripWithoutCarriageReturns()
    {
        const string text = "line one\r\nsaid \"two\"\n";
        Assert.Equal("line one[ASCII=10]said [ASCII=34]two[ASCII=34][ASCII=10]", UILocalize.ReplaceLF(text));
        Assert.Equal("line one\nsaid \"two\"\n", UILocalize.RestoreLF(UILocalize.ReplaceLF(text)));
    }

    private static (UiTestHost, ClipPanel) Host()
    {
        var host = new UiTestHost();
        return (host, host.AddPanel("Panel"));
    }

    [Fact]
    public void TheLabelTextIsTheKeyAndIsLocalisedOnceWithEscapesRestored()
    {
        var (host, panel) = Host();
        var label = host.AddWidget<Label>("L", panel.Owner, 200, 40);
        label.Text = "UI_LINES";
        label.TextIsOverwrited = false; // authored text, as a screen file would give it
        label.Owner.AddComponent<UILocalize>();
        host.Step();
        Assert.Equal("一\n二 \"三\"", label.Text);
        Assert.True(label.TextIsOverwrited);

        // Enabled again: the flag keeps the text the localiser put there.
        LocaleTable.Set("UI_LINES", "changed");
        label.Owner.SetActive(false);
        label.Owner.SetActive(true);
        host.Step();
        Assert.Equal("一\n二 \"三\"", label.Text);
    }

    [Fact]
    public void ATextTheScriptsSetBeforeTheLocaliserStartsStays()
    {
        var (host, panel) = Host();
        var label = host.AddWidget<Label>("L", panel.Owner, 200, 40);
        var loc = label.Owner.AddComponent<UILocalize>();
        loc.key = "UI_HELLO";
        label.Text = "from script";
        host.Step();
        Assert.Equal("from script", label.Text);
    }

    [Fact]
    public void ValueGoesToTheParentInputsDefaultTextOrTheParentButtonsNormalSprite()
    {
        var (host, panel) = Host();
        var inputObject = host.Add("Input", panel.Owner);
        var input = inputObject.AddComponent<TextInput>();
        var label = host.AddWidget<Label>("Hint", inputObject, 200, 40);
        input.Label = label;
        label.Owner.AddComponent<UILocalize>().value = "请输入";
        Assert.Equal("请输入", input.DefaultText);

        var buttonObject = host.Add("Button", panel.Owner);
        var button = buttonObject.AddComponent<Button>();
        var atlas = new SpriteAtlas("a", new UiTexture("a", 64, 64));
        atlas.Add(new SpriteData { Name = "02", Width = 24, Height = 12 });
        var face = host.AddWidget<SpriteWidget>("Face", buttonObject, 10, 10);
        face.Atlas = atlas;
        button.TweenTarget = face.Owner;
        face.Owner.AddComponent<UILocalize>().value = "02";
        Assert.Equal("02", button.NormalSprite);
        Assert.Equal(("02", 24, 12), (face.SpriteName, face.Width, face.Height));
        face.Owner.GetComponent<UILocalize>()!.value = ""; // nothing for an empty text
        Assert.Equal("02", face.SpriteName);
    }

    [Fact]
    public void ALocaliserMayBeAddedOnlyToChineseLabelsWithoutOneAndOutsideScrollViewsWhenAsked()
    {
        var (host, panel) = Host();
        panel.Owner.AddComponent<ScrollView>();
        panel.Owner.GetComponent<ScrollView>()!.Enabled = false;
        var label = host.AddWidget<Label>("L", panel.Owner, 200, 40);
        label.Text = "abc";
        Assert.False(UILocalize.CheckCanAddLocalizeToLabel(label));
        label.Text = "中文";
        Assert.True(UILocalize.CheckCanAddLocalizeToLabel(label));
        Assert.False(UILocalize.CheckCanAddLocalizeToLabel(label, true));
        label.Owner.AddComponent<UILocalize>();
        Assert.False(UILocalize.CheckCanAddLocalizeToLabel(label));
        Assert.False(UILocalize.CheckCanAddLocalizeToLabel(null));
    }
}
