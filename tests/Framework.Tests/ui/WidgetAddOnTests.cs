using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>The small widget add-ons: sprite rates for atlas shaders, the shared masking material, fill level, flip-book (the click sound is in the add-ons probe).</summary>
public class WidgetAddOnTests
{
    private readonly UiTestHost _host = new();

    /// <summary>A 256 x 128 atlas with the sprite "gem" at (10, 20), 30 x 40, and "coin" at (100, 0), 64 x 64.</summary>
    private static SpriteAtlas Atlas()
    {
        var atlas = new SpriteAtlas("icons", new UiTexture("icons", 256, 128));
        atlas.Add(new SpriteData { Name = "gem", X = 10, Y = 20, Width = 30, Height = 40 });
        atlas.Add(new SpriteData { Name = "coin", X = 100, Y = 0, Width = 64, Height = 64 });
        return atlas;
    }

    private SpriteWidget Sprite(SpriteAtlas atlas, string name, string objectName = "sprite")
    {
        var o = _host.Add(objectName);
        o.SetActive(false);
        var s = o.AddComponent<SpriteWidget>();
        s.Atlas = atlas;
        s.SpriteName = name;
        return s;
    }

    private static (float W, float H, float X, float Y) Rates(UiMaterial m) =>
        (m.GetFloat("_WidthRate"), m.GetFloat("_HeightRate"), m.GetFloat("_XOffset"), m.GetFloat("_YOffset"));

    [Fact]
    public void Sprite_rates_are_shares_of_the_atlas_texture_with_each_components_y_origin()
    {
        var atlas = Atlas();
        var plain = atlas.SpriteMaterial;
        var s = Sprite(atlas, "gem");
        s.Owner.AddComponent<UISpriteTexcoordRate>();
        s.Owner.SetActive(true);
        _host.Step();
        Assert.Equal((0.1171875f, 0.3125f, 0.0390625f, 0.53125f), Rates(plain)); // from the bottom: (128 - 20 - 40) / 128

        var m = Sprite(atlas, "gem", "masked");
        m.Owner.AddComponent<CircleMaskSprite>();
        m.Owner.SetActive(true);
        _host.Step();
        Assert.NotSame(plain, atlas.SpriteMaterial);
        Assert.Equal((0.1171875f, 0.3125f, 0.0390625f, 0.46875f), Rates(atlas.SpriteMaterial)); // to the far edge from the top
        Assert.Equal(1f, atlas.SpriteMaterial.GetFloat("_IfMask"));
    }

    [Fact]
    public void A_sprite_without_its_atlas_entry_covers_the_whole_texture()
    {
        var atlas = Atlas();
        var s = Sprite(atlas, "missing");
        var rate = s.Owner.AddComponent<UISpriteTexcoordRate>();
        s.Owner.SetActive(true);
        Assert.Equal((1f, 1f, 0f, 0f), (rate.widthRate, rate.heightRate, rate.xOffsetRate, rate.yOffsetRate));
    }

    [Fact]
    public void Two_masking_sprites_on_one_atlas_share_its_original_material_until_the_last_goes()
    {
        var atlas = Atlas();
        var original = atlas.SpriteMaterial;
        var a = Sprite(atlas, "gem", "a");
        var b = Sprite(atlas, "coin", "b");
        var ma = a.Owner.AddComponent<CircleMaskSprite>();
        var mb = b.Owner.AddComponent<CircleMaskSprite>();
        a.Owner.SetActive(true);
        b.Owner.SetActive(true);
        _host.Step();
        Assert.Same(mb.nowMat, atlas.SpriteMaterial);
        Assert.NotSame(ma.nowMat, mb.nowMat);
        Assert.Same(original, CircleMaskSprite.OriginalOf(atlas));
        Assert.False(original.HasProperty("_IfMask")); // each copy is taken from the original, not from the other copy

        EngineObject.DestroyNow(b.Owner); // the atlas keeps a masking material while one sprite still masks
        Assert.Same(mb.nowMat, atlas.SpriteMaterial);
        EngineObject.DestroyNow(a.Owner);
        Assert.Same(original, atlas.SpriteMaterial);
        Assert.Null(CircleMaskSprite.OriginalOf(atlas));
    }

    [Fact]
    public void The_fill_level_goes_to_the_material_the_widget_is_drawn_with()
    {
        var tex = _host.AddWidget<TextureWidget>("bottle", _host.RootObject, 100, 100);
        var bottle = tex.Owner.AddComponent<BottleSet>();
        _host.Step();
        bottle.progress = 0.35f;
        var mat = new UiMaterial();
        tex.OnRender!(mat);
        Assert.Equal(0.35f, mat.GetFloat("_GrowUp"));
    }

    /// <summary>The names shown over <paramref name="frames"/> frames at <paramref name="dt"/>, one entry per frame.</summary>
    private List<string?> FlipBook(double dt, int frames, int fps = 30, int maxFrame = 3)
    {
        _host.Clock.Step = dt;
        var s = Sprite(Atlas(), "gem", "book");
        var fx = s.Owner.AddComponent<UISpriteEffect>();
        fx.effect_prefix = "fx_";
        fx.maxFrame = maxFrame;
        fx.fps = fps;
        s.Owner.SetActive(true);
        var shown = new List<string?>();
        for (int i = 0; i < frames; i++) { _host.Step(); shown.Add(s.SpriteName); }
        return shown;
    }

    [Fact]
    public void The_flip_book_shows_one_name_per_33_ms_at_sixty_frames_a_second()
    {
        var shown = FlipBook(1.0 / 60.0, 8);
        Assert.Equal(new[] { "gem", "fx_1", "fx_1", "fx_2", "fx_2", "fx_3", "fx_3", "fx_1" }, shown);
    }

    [Fact]
    public void At_twenty_frames_a_second_the_flip_book_advances_at_most_once_a_frame()
    {
        var shown = FlipBook(0.05, 5);
        Assert.Equal(new[] { "fx_1", "fx_2", "fx_3", "fx_1", "fx_2" }, shown);
    }

    [Theory]
    [InlineData(0, 3)] // no rate: frame time 0, a step every frame
    [InlineData(30, 0)] // no frames: the sprite keeps its name
    public void Edge_settings_of_the_flip_book(int fps, int maxFrame)
    {
        var shown = FlipBook(1.0 / 60.0, 3, fps, maxFrame);
        Assert.Equal(maxFrame == 0 ? new[] { "gem", "gem", "gem" } : new[] { "fx_1", "fx_2", "fx_3" }, shown);
    }
}
