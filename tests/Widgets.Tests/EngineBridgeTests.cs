using System.Numerics;
using Runtime;
using Widgets.Testing;

namespace Widgets.Tests;

public class EngineBridgeTests
{
    [Fact]
    public void UiItemsReachTheUiCamerasDrawListInScreenPixels()
    {
        Widgets.Rendering.EngineDrawBridge.FillCameraDrawLists = true;
        try { Check(); }
        finally { Widgets.Rendering.EngineDrawBridge.FillCameraDrawLists = false; }
    }

    [Fact]
    public void ByDefaultTheCameraDrawListIsLeftToTheBackEnd()
    {
        var host = new UiTestHost();
        var camera = host.CameraObject.AddComponent<Camera>();
        var panel = host.AddPanel("Panel");
        host.AddWidget<CountingQuad>("A", panel.Owner, 100, 50);
        host.Step();
        Assert.Empty(camera.DrawList.Items);
        Assert.Single(host.Recorder.Last);
    }

    [Fact]
    public void TheBackEndSeesTheUiDrawListAsScreenItems()
    {
        var host = new UiTestHost();
        host.CameraObject.AddComponent<Camera>();
        var panel = host.AddPanel("Panel");
        panel.Clipping = PanelClipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 200);
        var pic = host.AddWidget<TextureWidget>("Pic", panel.Owner, 100, 40);
        pic.Texture = new UiTexture("pic", 64, 32);
        var label = host.AddWidget<Label>("L", panel.Owner, 300, 40, new Vector3(0, 50, 0));
        label.Text = "[ff0000]红[-]ok";
        host.Step();

        var items = ScreenOverlay.For(host.World);
        Assert.Equal(Widgets.Rendering.UiDrawList.Build(host.World), items);
        var quads = items.First(i => i.VertexCount > 0);
        Assert.Same(pic.Texture.Engine, quads.Texture);
        Assert.True(quads.HasClip);
        Assert.Equal(new Rect(440, 260, 400, 200), quads.Clip);
        var text = items.Single(i => i.TextCount > 0);
        var runs = Enumerable.Range(0, text.TextCount).Select(text.GetText).ToList();
        Assert.Equal(new[] { "红", "ok" }, runs.Select(r => r.Text));
        Assert.Equal(new Vector4(1, 0, 0, 1), runs[0].Color);
    }

    private static void Check()
    {
        var host = new UiTestHost();
        var camera = host.CameraObject.AddComponent<Camera>();
        var panel = host.AddPanel("Panel");
        panel.Clipping = PanelClipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 200);
        var a = host.AddWidget<CountingQuad>("A", panel.Owner, 100, 50, new Vector3(-100, 0, 0));
        host.AddWidget<CountingQuad>("B", panel.Owner, 100, 50, new Vector3(100, 0, 0));
        var label = host.AddWidget<Label>("L", panel.Owner, 300, 40, new Vector3(0, 50, 0));
        label.Text = "[ff0000]红[-]ok";
        host.Step();

        var items = camera.DrawList.Items;
        Assert.Equal(3, items.Count);
        var quads = items[0];
        Assert.Equal(8, quads.Vertices.Count);
        Assert.Equal(12, quads.Indices.Count);
        Assert.Equal(new Rect(440, 260, 400, 200), quads.Clip);
        var xs = quads.Vertices.Take(4).Select(v => v.Position.X).ToList();
        Assert.Equal((490f, 590f), (xs.Min(), xs.Max()));
        Assert.Equal(new[] { "红", "ok" }, items.Skip(1).Select(i => i.Text!.Text));
        Assert.Equal(new Color(1, 0, 0, 1), items[1].Text!.Color);

        a.Color = new Vector4(0, 1, 0, 1);
        host.Step();
        Assert.Same(quads, camera.DrawList.Items[0]);
        Assert.Equal(new Color32(0, 255, 0, 255), quads.Vertices[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), quads.Vertices[4].Color);

        host.EventCamera.Enabled = false; // a touch lock stops input, not drawing
        host.Step();
        Assert.Equal(3, camera.DrawList.Items.Count);
    }
}
