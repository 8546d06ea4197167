using System.Numerics;
using Runtime;
using Widgets.Testing;

namespace Widgets.Tests;

/// <summary>
/// What each camera draws of the UI: the UI camera what lies inside its clip planes (all of it, as built, while
/// nothing has left them); a second UI camera with clip planes behind it only the widgets moved into that
/// range, each cut from its shared batch; a camera without an event camera nothing.
/// </summary>
public class UiCameraItemsTests
{
    [Fact]
    public void ASecondUiCameraDrawsOnlyTheWidgetsInsideItsClipPlanes()
    {
        var host = new UiTestHost();
        var uiCamera = host.CameraObject.AddComponent<Camera>();
        uiCamera.Orthographic = true;
        uiCamera.NearClip = -10;
        uiCamera.FarClip = 10;
        var panel = host.AddPanel("Panel");
        var a = host.AddWidget<TextureWidget>("a", panel.Owner, 100, 40, new Vector3(-200, 0, 0));
        var b = host.AddWidget<TextureWidget>("b", panel.Owner, 60, 30, new Vector3(0, 0, 0));
        host.AddWidget<TextureWidget>("c", panel.Owner, 100, 40, new Vector3(200, 0, 0));

        var second = host.Add("second");
        var cam = second.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.NearClip = -28;
        cam.FarClip = -8;
        cam.Enabled = false;
        second.AddComponent<EventCamera>();
        host.Step();

        Assert.Same(uiCamera, ScreenOverlay.CameraFor(host.World));
        Assert.Same(ScreenOverlay.For(host.World), ScreenOverlay.ForCamera(host.World, uiCamera));
        Assert.Single(ScreenOverlay.For(host.World)); // one batch for the three
        Assert.Empty(ScreenOverlay.ForCamera(host.World, cam));

        b.Owner.Position = new Vector3(0, 0, -11);
        a.Owner.Position = new Vector3(-200, 0, -30); // behind the far side of the range
        host.Step();
        var items = ScreenOverlay.ForCamera(host.World, cam);
        var only = Assert.Single(items);
        Assert.Equal(4, only.VertexCount);
        var batch = ScreenOverlay.For(host.World)[0];
        Assert.Equal(12, batch.VertexCount);
        // b's own quad, cut from the shared batch, placed as the batch places it.
        Assert.Equal(batch.Vertices.Skip(b.BatchOffset).Take(4).Select(v => v.Position), only.Vertices.Take(4).Select(v => v.Position));
        Assert.Equal(batch.ToScreen, only.ToScreen);
        // The UI camera now draws c alone: a and b have left its range.
        var main = Assert.Single(ScreenOverlay.ForCamera(host.World, uiCamera));
        Assert.Equal(batch.Vertices.Skip(12 - 4).Take(4).Select(v => v.Position), main.Vertices.Take(4).Select(v => v.Position));
        Assert.Equal(12, batch.VertexCount); // the batch itself is untouched by the cuts

        // Neighbours inside the range go out as one cut: b and c together, then a and c apart around b.
        a.Owner.Position = new Vector3(-200, 0, -30);
        b.Owner.Position = new Vector3(0, 0, 0);
        host.Step();
        Assert.Equal(8, Assert.Single(ScreenOverlay.ForCamera(host.World, uiCamera)).VertexCount);
        a.Owner.Position = new Vector3(-200, 0, 0);
        b.Owner.Position = new Vector3(0, 0, -11);
        host.Step();
        Assert.Equal([4, 4], ScreenOverlay.ForCamera(host.World, uiCamera).Select(i => i.VertexCount));

        var plain = host.Add("plain").AddComponent<Camera>();
        Assert.Empty(ScreenOverlay.ForCamera(host.World, plain));
    }
}
