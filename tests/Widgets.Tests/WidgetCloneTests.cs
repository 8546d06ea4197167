using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Widgets.Tests;

/// <summary>Copies of widget objects (list items are clones of a template) keep every widget setting.</summary>
public class WidgetCloneTests
{
    [Fact]
    public void A_cloned_item_keeps_its_sprite_label_and_texture_settings()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var item = host.Add("Item", panel.Owner);
        var atlas = new SpriteAtlas("atlas", new UiTexture("tex", 8, 8));
        var sprite = item.AddComponent<SpriteWidget>();
        (sprite.Atlas, sprite.SpriteName, sprite.Width, sprite.Height, sprite.Depth) = (atlas, "white", 140, 90, 2);
        sprite.Color = new Vector4(0.5f, 0.25f, 1, 1);
        sprite.Pivot = Pivot.TopLeft;
        var label = host.Add("Text", item).AddComponent<Label>();
        (label.Text, label.FontSize, label.Overflow, label.UseEllipsis) = ("hello", 30, LabelOverflow.ClampContent, true);
        var texture = host.Add("Tex", item).AddComponent<TextureWidget>();
        texture.UvRect = new Vector4(0.1f, 0.2f, 0.5f, 0.5f);

        var copy = item.Clone(panel.Owner);
        var s = copy.GetComponent<SpriteWidget>()!;
        Assert.Equal((atlas, "white", 140, 90, 2, Pivot.TopLeft), (s.Atlas!, s.SpriteName!, s.Width, s.Height, s.Depth, s.Pivot));
        Assert.Equal(sprite.Color, s.Color);
        var l = copy.Find("Text")!.GetComponent<Label>()!;
        Assert.Equal(("hello", 30, LabelOverflow.ClampContent, true), (l.Text, l.FontSize, l.Overflow, l.UseEllipsis));
        Assert.Equal(texture.UvRect, copy.Find("Tex")!.GetComponent<TextureWidget>()!.UvRect);
        host.Step();
        Assert.Contains(s, panel.Widgets);
    }
}
