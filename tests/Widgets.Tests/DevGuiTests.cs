using System.Numerics;
using Runtime;
using Widgets.Input;
using Widgets.Rendering;
using Widgets.Testing;
using TextRun = Widgets.Rendering.TextRun;

namespace Widgets.Tests;

/// <summary>The developer GUI's text fields, scroll views, labels, text colour and font fallback.</summary>
public class DevGuiTests : IDisposable
{
    private readonly UiTestHost _host = new();
    private readonly Panel _gui;

    public DevGuiTests() => _gui = _host.Add("Gui").AddComponent<Panel>();

    public void Dispose() => DevGui.Font = new DevGuiFont(Text.FontRegistry.BundledFontName, 16);

    /// <summary>Two text fields, a scroll view holding a label and a button, and a coloured label outside it.</summary>
    private sealed class Panel : Component
    {
        public string A = "ab", B = "";
        public Vector2 Scroll;
        public int Clicks;

        protected override void OnDevGui()
        {
            A = DevGui.TextField(new DevGui.Rect(10, 10, 200, 30), A);
            B = DevGui.TextField(new DevGui.Rect(10, 60, 200, 30), B);
            Scroll = DevGui.BeginScrollView(new DevGui.Rect(300, 100, 200, 100), Scroll, new DevGui.Rect(0, 0, 200, 400));
            DevGui.Label(new DevGui.Rect(0, 0, 200, 20), "inside");
            if (DevGui.Button(new DevGui.Rect(0, 150, 100, 40), "Deep")) Clicks++;
            DevGui.EndScrollView();
            DevGui.ContentColor = new Vector4(1, 0, 0, 1);
            DevGui.Label(new DevGui.Rect(600, 10, 200, 20), "red");
        }
    }

    private void Click(float x, float y)
    {
        _host.Pointer.Down(x, y); _host.Step();
        _host.Pointer.Up(); _host.Step();
    }

    private static TextRun RunOf(string text) =>
        DevGui.LastPassItems.SelectMany(i => i.TextRuns).Single(r => r.Text == text);

    private static UiDrawItem ItemOf(string text) =>
        DevGui.LastPassItems.Single(i => i.TextRuns.Any(r => r.Text == text));

    [Fact]
    public void ItemsHandedBackByThePoolDrawOnlyTheirOwnPass()
    {
        // Items are reused from two passes back in reverse order, so text items get former quad items and
        // the other way round; a stale quad drawn at a text's turn covers the texts drawn before it.
        for (int i = 0; i < 4; i++) _host.Step();
        var items = DevGui.LastPassItems;
        Assert.All(items.Where(i => i.VertexCount > 0), i => Assert.Empty(i.TextRuns));
        // The two text fields and the button: one background each.
        Assert.Equal(3, items.Sum(i => i.VertexCount / 4));
    }

    [Fact]
    public void TextFieldEditsOnlyWhileFocusedAndAClickElsewhereMovesTheFocus()
    {
        _host.Step();
        _host.Pointer.Type("x"); _host.Step();
        Assert.Equal("ab", _gui.A); // nothing focused yet

        Click(20, 20);
        _host.Pointer.Type("cd"); _host.Step();
        Assert.Equal("abcd", _gui.A);
        _host.Pointer.Press(UiKey.Backspace); _host.Step();
        Assert.Equal("abc", _gui.A);

        Click(20, 70);
        _host.Pointer.Type("z\n"); _host.Step();
        Assert.Equal(("abc", "z"), (_gui.A, _gui.B)); // control characters are not typed
        _host.Step();
        Assert.Equal(("abc", "z"), (_gui.A, _gui.B)); // typed text is taken once
    }

    [Fact]
    public void ScrollViewShiftsAndClipsItsControlsAndTheWheelScrollsWithinTheContent()
    {
        _host.Step();
        var inside = ItemOf("inside");
        Assert.True(inside.HasClip);
        Assert.Equal(new ScreenRect(300, 100, 200, 100), inside.Clip);
        Assert.False(ItemOf("red").HasClip);
        float top = -RunOf("inside").Position.Y;
        Assert.InRange(top, 99.5f, 100.5f); // content (0, 0) at the view's top-left

        // The button at content y 150 is below the view: a click where it would be lands outside the clip.
        Click(320, 270);
        Assert.Equal(0, _gui.Clicks);

        _host.Pointer.MoveTo(350, 150);
        _host.Pointer.Scroll(-2); _host.Step();
        Assert.Equal(new Vector2(0, 80), _gui.Scroll);
        Assert.InRange(-RunOf("inside").Position.Y, 19.5f, 20.5f);
        Click(320, 100 + 150 - 80 + 20);
        Assert.Equal(1, _gui.Clicks);

        _host.Pointer.Scroll(-100); _host.Step();
        Assert.Equal(new Vector2(0, 300), _gui.Scroll); // content 400 high in a 100 high view
        _host.Pointer.Scroll(100); _host.Step();
        Assert.Equal(Vector2.Zero, _gui.Scroll);
        _host.Pointer.MoveTo(50, 400); // outside the view: the wheel leaves it alone
        _host.Pointer.Scroll(-2); _host.Step();
        Assert.Equal(Vector2.Zero, _gui.Scroll);
    }

    [Fact]
    public void TextTakesTheContentColourAndAnUnknownFontFallsBackToTheBundledOne()
    {
        DevGui.Font = new DevGuiFont("NoSuchFont", 22);
        _host.Step();
        var red = RunOf("red");
        Assert.Equal(new Vector4(1, 0, 0, 1), red.Color);
        Assert.Equal(Vector4.One, RunOf("inside").Color); // each pass starts white again
        Assert.Equal(Text.FontRegistry.BundledFontName, red.FontName);
        Assert.Equal(22, red.FontSize);
        Assert.All(DevGui.LastPassItems, i => Assert.Equal(UiDrawItemKind.DevGui, i.Kind));
    }
}
