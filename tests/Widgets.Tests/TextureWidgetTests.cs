using System.Numerics;
using Widgets.Testing;

namespace Widgets.Tests;

/// <summary>Textured widgets: their texture and UV rectangle reach the geometry, and the fill cuts it.</summary>
public class TextureWidgetTests
{
    [Fact]
    public void UvRectangleMapsOntoTheQuadAndTheFillCutsItAndItsUvs()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var w = host.AddWidget<TextureWidget>("Pic", panel.Owner, 100, 40);
        var texture = new UiTexture("pic", 64, 32);
        w.Texture = texture;
        w.UvRect = new Vector4(0.25f, 0.5f, 0.5f, 0.25f); // x, y, width, height
        host.Step();
        Assert.Same(texture, w.MainTexture);
        var quad = w.Geometry.Vertices.Take(w.Geometry.Count).ToList();
        Assert.Equal(4, quad.Count);
        Assert.Equal((0.25f, 0.75f), (quad.Min(v => v.Uv.X), quad.Max(v => v.Uv.X)));
        Assert.Equal((0.5f, 0.75f), (quad.Min(v => v.Uv.Y), quad.Max(v => v.Uv.Y)));
        Assert.Equal(100f, quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X));

        w.Type = SpriteType.Filled;
        w.FillDirection = FillDirection.Horizontal;
        w.FillAmount = 0.5f;
        host.Step();
        quad = w.Geometry.Vertices.Take(w.Geometry.Count).ToList();
        Assert.Equal(50f, quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X));
        Assert.Equal((0.25f, 0.5f), (quad.Min(v => v.Uv.X), quad.Max(v => v.Uv.X)));

        w.FillAmount = 7f; // kept within 0..1
        Assert.Equal(1f, w.FillAmount);
        w.MakePixelPerfect();
        Assert.Equal((32, 8), (w.Width, w.Height)); // the UV rectangle's share of the texture's pixels
    }
}
