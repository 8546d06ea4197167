using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>Symbol labels: tokens become hidden placeholders with sprites over them, reused through the pool.</summary>
public class SymbolLabelTests
{
    private sealed class Scene
    {
        public readonly UiTestHost Host = new();
        public readonly Label Label;
        public readonly SymbolLabel Symbols;

        public Scene(int fontSize = 20, int width = 600, int height = 100)
        {
            var panel = Host.AddPanel("Chat");
            Label = Host.AddWidget<Label>("Line", panel.Owner, width, height);
            Label.FontSize = fontSize;
            Label.Overflow = LabelOverflow.ClampContent;
            Label.Depth = 4;
            Symbols = Label.Owner.AddComponent<SymbolLabel>();
            Symbols.atlas = Atlas("01", "02");
        }

        public static SpriteAtlas Atlas(params string[] names)
        {
            var atlas = new SpriteAtlas("symbols", new UiTexture("symbols", 64, 32));
            for (int i = 0; i < names.Length; i++) atlas.Add(new SpriteData { Name = names[i], X = 32 * i, Width = 32, Height = 32 });
            return atlas;
        }

        public List<SpriteWidget> Shown => Label.Owner.GetComponentsInChildren<SpriteWidget>().Where(s => s.Owner.Parent == Label.Owner).ToList();
    }

    [Fact]
    public void TextWithoutTokensIsLeftAsItWas()
    {
        var s = new Scene();
        s.Label.Text = "plain #1# text ##";
        Assert.False(s.Symbols.UpdateLabel());
        Assert.Equal("plain #1# text ##", s.Label.Text);
        Assert.Empty(s.Symbols.symbols);
    }

    [Fact]
    public void KnownTokensBecomeHiddenPlaceholdersAndUnknownOnesStay()
    {
        var s = new Scene();
        s.Label.Text = "a#01#b#99#c";
        Assert.True(s.Symbols.UpdateLabel());
        Assert.Equal("a[00000000]#00#[-]b#99#c", s.Label.Text);
        var sym = Assert.Single(s.Symbols.symbols);
        Assert.Equal(1, sym.index);
        Assert.Equal("01", sym.go!.Name);
        Assert.Equal(("01", 40, 40, 5), (sym.sprite!.SpriteName, sym.sprite.Width, sym.sprite.Height, sym.sprite.Depth));
        Assert.Same(s.Label.Panel, sym.sprite.Panel); // drawn with the label's panel

        // Tokens that name no sprite still give the wrapped form.
        var t = new Scene();
        t.Label.Text = "x#98#y#99#";
        Assert.True(t.Symbols.UpdateLabel());
        Assert.Equal("x#98#y#99#", t.Label.Text);
        Assert.Empty(t.Symbols.symbols);
    }

    [Fact]
    public void EachSymbolSitsAtItsPlaceholderShiftedByHalfTheExtraSizePerSymbolBefore()
    {
        var s = new Scene();
        s.Symbols.offsetX = 3;
        s.Symbols.offsetY = -2;
        s.Label.Text = "#01#ab#01#cd#02#";
        Assert.True(s.Symbols.UpdateLabel());
        Assert.Equal(3, s.Symbols.symbols.Count);

        // Where the label prints the character after each placeholder's first one.
        var indices = new List<int>();
        var positions = new List<Vector2>();
        s.Label.GetCharacterPositions(indices, positions);
        string printed = s.Label.ProcessedText;
        int at = -1;
        for (int k = 0; k < 3; k++)
        {
            at = printed.IndexOf("#00#", at + 1, StringComparison.Ordinal);
            var p = positions[indices.IndexOf(at + 1)];
            var expected = new Vector3(p.X + 3 + k * 10, p.Y - 2, 0); // (40 - 20) / 2 per earlier symbol
            Assert.Equal(expected, s.Symbols.symbols[k].trf!.LocalPosition);
            Assert.True(s.Symbols.symbols[k].go!.ActiveSelf);
        }
    }

    [Fact]
    public void ThePlaceholderIsDrawnFullyTransparentAndKeepsItsRoom()
    {
        var s = new Scene();
        s.Label.Text = "ab#01#cd";
        s.Symbols.UpdateLabel();
        s.Host.Step();
        var runs = s.Label.Batch!.Item.TextRuns;
        Assert.Equal(["ab", "#00#", "cd"], runs.Select(r => r.Text));
        Assert.Equal(0f, runs[1].Color.W);
        Assert.Equal(1f, runs[2].Color.W);
        Assert.True(runs[2].Position.X > runs[1].Position.X && runs[1].Position.X > runs[0].Position.X);
    }

    [Fact]
    public void SymbolsCutByTheEllipsisGoBackToThePoolInsteadOfFailing()
    {
        var s = new Scene(fontSize: 20, width: 120, height: 24);
        s.Label.UseEllipsis = true;
        s.Label.Text = "#01# #01# #01# #01# #01# #01# #01# #01#";
        Assert.True(s.Symbols.UpdateLabel());
        int placed = s.Symbols.symbols.Count;
        Assert.InRange(placed, 1, 7);
        int inText = CountOf(s.Label.Text, "[00000000]#00#[-]");
        Assert.Equal(inText, placed);
        Assert.Equal(placed, s.Shown.Count);
    }

    [Fact]
    public void RecordsAndObjectsAreReusedThroughTheParkingObject()
    {
        var s = new Scene();
        s.Label.Text = "#01##02#";
        s.Symbols.UpdateLabel();
        var first = s.Symbols.symbols.Select(x => x.go).ToList();
        var pool = SymbolLabel.SymbolInfo.symbolPool!;
        Assert.Equal("symbolPool", pool.Name);
        Assert.False(pool.ActiveSelf);
        Assert.Same(s.Host.RootObject, pool.Parent);

        s.Label.Text = "#02# and #01#";
        s.Symbols.UpdateLabel();
        var second = s.Symbols.symbols.Select(x => x.go).ToList();
        Assert.Equal(first.ToHashSet(), second.ToHashSet());

        s.Symbols.Clear();
        Assert.All(first, o => Assert.Same(pool, o!.Parent));
        Assert.All(first, o => Assert.Null(o!.GetComponent<SpriteWidget>()!.Atlas));
        Assert.Null(s.Symbols.label);
        Assert.Null(s.Symbols.atlas);
        Assert.False(s.Symbols.UpdateLabel() && s.Symbols.symbols.Count > 0); // nothing to work on until set again
    }

    [Fact]
    public void ObjectsDestroyedWithTheParkingObjectAreMadeAgainOnReuse()
    {
        var s = new Scene();
        s.Label.Text = "#01#";
        s.Symbols.UpdateLabel();
        s.Symbols.Clear();
        EngineObject.DestroyNow(SymbolLabel.SymbolInfo.symbolPool);

        s.Symbols.label = s.Label;
        s.Symbols.atlas = Scene.Atlas("01");
        s.Label.Text = "again #01#";
        Assert.True(s.Symbols.UpdateLabel());
        var sym = Assert.Single(s.Symbols.symbols);
        Assert.True(Alive.Is(sym.go));
        Assert.Same(s.Label.Owner, sym.go!.Parent);
        Assert.True(Alive.Is(SymbolLabel.SymbolInfo.symbolPool));
    }

    [Fact]
    public void UpdatingItsOwnOutputKeepsTheSymbolsAndDoesNotNestTheColourCodes()
    {
        var s = new Scene();
        s.Symbols.atlas = Scene.Atlas("00", "01");
        s.Label.Text = "hi #01#";
        s.Symbols.UpdateLabel();
        string written = s.Label.Text;
        var before = s.Symbols.symbols.ToList();
        Assert.True(s.Symbols.UpdateLabel());
        Assert.Equal(written, s.Label.Text);
        Assert.Equal(before, s.Symbols.symbols);
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
