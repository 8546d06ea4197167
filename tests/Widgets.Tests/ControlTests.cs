using System.Numerics;
using Runtime;
using Widgets.Input;
using Widgets.Testing;

namespace Widgets.Tests;

public class ControlTests
{
    [Fact]
    public void ButtonRunsItsClickListAndTintsByState()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("P");
        var w = host.AddWidget<CountingQuad>("Btn", panel.Owner, 100, 40, hitBox: true);
        var button = w.Owner.AddComponent<Button>();
        int a = 0, b = 0;
        button.onClick.Add(() => a++);
        Action second = () => b++;
        button.onClick.Add(second);
        host.Step();
        host.PointerDown(host.ScreenOf(w.Owner)); host.Step();
        Assert.Equal(button.Pressed, w.Color);
        host.PointerUp(); host.Step();
        Assert.Equal(button.Hover, w.Color);
        button.onClick.Remove(second);
        host.Tap(host.ScreenOf(w.Owner));
        Assert.Equal((2, 1), (a, b));
        button.IsEnabled = false;
        host.Tap(host.ScreenOf(w.Owner));
        Assert.Equal(2, a);
        Assert.Equal(button.Disabled, w.Color);
    }

    [Fact]
    public void EventListenerIsSharedPerObjectAndMulticast()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("P");
        var w = host.AddWidget<CountingQuad>("Btn", panel.Owner, 100, 40, hitBox: true);
        var calls = new List<string>();
        WidgetEventListener.Get(w.Owner)!.onClick += go => calls.Add("one:" + go.Name);
        WidgetEventListener.Get(w)!.onClick += go => calls.Add("two");
        Assert.Single(w.Owner.Components.OfType<WidgetEventListener>());
        Assert.Null(WidgetEventListener.Get("not an object"));
        host.Step();
        host.Tap(host.ScreenOf(w.Owner));
        Assert.Equal(new[] { "one:Btn", "two" }, calls);
    }

    [Fact]
    public void TextInputTakesFocusOnPressAndTypedText()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("P");
        var label = host.AddWidget<Label>("Field", panel.Owner, 200, 40, hitBox: true);
        label.Text = "name?";
        var input = label.Owner.AddComponent<TextInput>();
        int submitted = 0;
        input.onSubmit.Add(() => submitted++);
        host.Step();
        Assert.Equal("name?", input.DefaultText);
        host.Tap(host.ScreenOf(label.Owner));
        Assert.True(input.IsSelected);
        host.Pointer.Type("abc");
        host.Step();
        host.Pointer.Press(UiKey.Backspace);
        host.Step();
        host.Pointer.Press(UiKey.Return);
        host.Step();
        Assert.Equal("ab", input.Value);
        Assert.Equal("ab", label.Text);
        Assert.Equal(1, submitted);
    }

    [Fact]
    public void GridPlacesActiveChildrenInCells()
    {
        var host = new UiTestHost();
        var grid = host.Add("Grid").AddComponent<CellGrid>();
        grid.CellWidth = 50; grid.CellHeight = 30; grid.MaxPerLine = 2;
        var kids = Enumerable.Range(0, 5).Select(i => host.Add("c" + i, grid.Owner)).ToList();
        kids[1].SetActive(false);
        grid.Reposition();
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(0, -30, 0), new Vector3(50, -30, 0) },
            new[] { kids[0], kids[2], kids[3], kids[4] }.Select(k => k.LocalPosition));
    }

    [Fact]
    public void TableSizesColumnsAndRowsFromTheChildren()
    {
        var host = new UiTestHost();
        var table = host.Add("Table").AddComponent<CellTable>();
        table.Columns = 2;
        int[] widths = [40, 80, 60, 20];
        var cells = widths.Select((w, i) => host.AddWidget<CountingQuad>("c" + i, table.Owner, w, 10 + i * 10)).ToList();
        table.Reposition();
        // Column widths 60 and 80, row heights 20 and 40; each child's top-left at its cell's top-left.
        Assert.Equal(new Vector3(20, -5, 0), cells[0].Owner.LocalPosition);
        Assert.Equal(new Vector3(60 + 40, -10, 0), cells[1].Owner.LocalPosition);
        Assert.Equal(new Vector3(30, -20 - 15, 0), cells[2].Owner.LocalPosition);
        Assert.Equal(new Vector3(60 + 10, -20 - 20, 0), cells[3].Owner.LocalPosition);
    }

    [Fact]
    public void DevGuiButtonIsTrueInThePassTheClickLandsAndItsItemsDrawLast()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("P");
        host.AddWidget<CountingQuad>("W", panel.Owner, 10, 10);
        var gui = host.Add("Gui").AddComponent<GuiProbe>();
        host.Step();
        host.Pointer.Down(50, 50); host.Step();
        Assert.Empty(gui.Clicks);
        host.Pointer.Up(); host.Step();
        Assert.Equal(new long[] { host.World.Time.FrameCount }, gui.Clicks);
        host.Pointer.Down(500, 500); host.Step();
        host.Pointer.MoveTo(50, 50); host.Pointer.Up(); host.Step();
        Assert.Single(gui.Clicks);
        host.Step();
        var last = host.Recorder.Last;
        Assert.Equal(Rendering.UiDrawItemKind.Quads, last[0].Kind);
        Assert.All(last.Skip(1), i => Assert.Equal(Rendering.UiDrawItemKind.DevGui, i.Kind));
        Assert.Contains(last, i => i.Text == "Go");
    }

    private sealed class GuiProbe : Component
    {
        public readonly List<long> Clicks = new();
        protected override void OnDevGui()
        {
            DevGui.ContentColor = new Vector4(1, 0.92156863f, 0.015686275f, 1);
            if (DevGui.Button(new DevGui.Rect(10, 10, 100, 100), "Go")) Clicks.Add(World.Time.FrameCount);
        }
    }
}
