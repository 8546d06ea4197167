using System.Numerics;
using Runtime;
using Widgets;

namespace Framework.Tests.Core;

/// <summary>The widget helpers of <see cref="Util"/>.</summary>
public class UtilWidgetTests : IDisposable
{
    private readonly (int, int) _screen = (Runtime.Screen.Width, Runtime.Screen.Height);

    public UtilWidgetTests() => World.StartFresh();

    public void Dispose() => (Runtime.Screen.Width, Runtime.Screen.Height) = _screen;

    [Fact]
    public void Colours_are_set_on_each_widget_kind_and_missing_ones_ignored()
    {
        var o = new SceneObject("w");
        var label = o.AddComponent<Label>();
        var sprite = new SceneObject("s").AddComponent<SpriteWidget>();
        var texture = new SceneObject("t").AddComponent<TextureWidget>();
        Util.SetUILabelColor(label, 1, 0, 0, 0.5f);
        Util.SetUISpriteColor(sprite, 0, 1, 0, 1);
        Util.SetTextureColor(texture, 0, 0, 1, 1);
        Util.SetUIBasicSpriteColor(sprite, 0.5f, 0.5f, 0.5f, 0.25f);
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), label.Color);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.25f), sprite.Color);
        Assert.Equal(new Vector4(0, 0, 1, 1), texture.Color);
        Util.SetUILabelColor(null, 1, 1, 1, 1);
    }

    [Fact]
    public void UISize_follows_the_root_active_height()
    {
        (Runtime.Screen.Width, Runtime.Screen.Height) = (1000, 500);
        Assert.Equal(new Vector2(1000, 500), Util.UISize()); // no UI root
        var root = new SceneObject("UIRoot").AddComponent<WidgetRoot>();
        root.ManualHeight = 720;
        Assert.Equal(new Vector2(1440, 720), Util.UISize());
        (Runtime.Screen.Width, Runtime.Screen.Height) = (1001, 700);
        Assert.Equal(new Vector2(1030, 720), Util.UISize()); // ceil(1001 * 720 / 700) = ceil(1029.6)
    }

    [Fact]
    public void GetClipArea_is_the_clip_rectangle_relative_to_the_root()
    {
        var rootObject = new SceneObject("UIRoot") { LocalPosition = new Vector3(100, 50, 0) };
        rootObject.AddComponent<WidgetRoot>();
        var panelObject = new SceneObject("panel");
        panelObject.SetParent(rootObject, false);
        panelObject.LocalPosition = new Vector3(10, 20, 0);
        panelObject.LocalScale = new Vector3(2, 2, 1);
        var panel = panelObject.AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(5, 0, 100, 40);
        panel.ClipOffset = new Vector2(1, 2);

        // dx = 10 (scaled by the root's scale, which is 1 here unless the root applies its own).
        Vector3 d = panelObject.Position - rootObject.Position;
        float s = panelObject.LossyScale.X;
        Vector4 area = new Util().GetClipArea(panel);
        Assert.Equal(d.X + (6 - 50) * s, area.X, 3);
        Assert.Equal(d.Y + (2 - 20) * s, area.Y, 3);
        Assert.Equal(d.X + (6 + 50) * s, area.Z, 3);
        Assert.Equal(d.Y + (2 + 20) * s, area.W, 3);
        Assert.Equal(Vector4.Zero, new Util().GetClipArea(null));
    }

    [Fact]
    public void AddClick_adds_one_handler_per_call()
    {
        var button = new SceneObject("button");
        int clicks = 0;
        Util.AddClick(button, () => clicks++);
        Util.AddClick(button, () => clicks += 10);
        var listener = button.GetComponent<WidgetEventListener>();
        Assert.NotNull(listener);
        listener!.onClick!(button);
        Assert.Equal(11, clicks);
        Util.AddClick(null, () => clicks++);
    }
}
