using System.Numerics;
using Widgets.Samples;
using Widgets.Testing;

namespace Widgets.Tests;

public class SampleScreenTests
{
    private static string ContentFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "ui"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    [Fact]
    public void SampleScreenDrawsTheFrameTitleAndAClippedList()
    {
        var host = new UiTestHost();
        var atlas = SampleScreen.LoadAtlas(ContentFolder());
        Assert.NotNull(atlas);
        Assert.Equal(128, atlas!.Texture.Width);
        var screen = SampleScreen.Build(host.RootObject, atlas);
        host.Step();
        var items = host.Recorder.Last;
        Assert.Equal("sample_atlas.png", items[0].Texture);
        Assert.Equal(36, items[0].VertexCount); // the nine-sliced frame
        Assert.Contains(items, i => i.Text == SampleScreen.Title);
        var rows = items.Where(i => i.Clip != null && i.Texture == "sample_atlas.png").ToList();
        Assert.NotEmpty(rows);
        Assert.Equal(new ScreenRect(440, 270, 400, 260), rows[0].Clip);
        // Ten rows of sliced sprite plus dot, but only those overlapping the region are visible.
        Assert.Equal(10 * (36 + 4), rows.Sum(r => r.VertexCount));
        int visible = rows.Sum(r => r.VisibleQuads);
        Assert.InRange(visible, 3 * 10, 4 * 10); // rows 0-3 overlap the region; row 3 only partly
        Assert.All(items.Where(i => i.Clip != null && i.Kind == Rendering.UiDrawItemKind.Text), t => Assert.StartsWith("条目", t.Text));

        // Scrolling the list by dragging a row moves the content, and it springs back at the end.
        host.PointerDown(host.ScreenOf(screen.Rows[1].Owner)); host.Step();
        host.PointerMove(0, -100); host.Step();
        host.PointerUp(); host.Step(60);
        Assert.InRange(screen.ListPanel.Owner.LocalPosition.Y, 60f, 450f);
    }
}
