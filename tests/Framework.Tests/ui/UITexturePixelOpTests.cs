using System.Numerics;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>The scratch card: the editable copy, arming, the curve and brush, pixel mapping, the finish share and its log lines.</summary>
public class UITexturePixelOpTests : IDisposable
{
    /// <summary>A card that records the script events it raises.</summary>
    public sealed class RecordingCard : UITexturePixelOp
    {
        public List<string> Raised { get; } = new();
        protected override void Raise(string name) => Raised.Add(name);
    }

    private readonly UiTestHost _host = new(dt: 0.1);
    private readonly List<(string Text, LogKind Kind)> _lines = new();

    public UITexturePixelOpTests()
    {
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += OnLine;
    }

    public void Dispose() => EngineLog.MessageReceived -= OnLine;

    private void OnLine(string text, string stack, LogKind kind) => _lines.Add((text, kind));

    /// <summary>An opaque card of <paramref name="w"/> x <paramref name="h"/> units showing a texture of <paramref name="tw"/> x <paramref name="th"/>.</summary>
    private (RecordingCard Card, Texture Source) Card(int w = 200, int h = 100, int tw = 400, int th = 200, bool readable = true)
    {
        var source = new Texture(tw, th, "picture");
        source.Fill(new Color32(200, 100, 50, 255));
        source.IsReadable = readable;
        var widget = _host.AddWidget<TextureWidget>("card", _host.RootObject, w, h, hitBox: true);
        widget.Texture = new UiTexture(source);
        var card = widget.Owner.AddComponent<RecordingCard>();
        _host.Step();
        return (card, source);
    }

    private static int Clear(Texture t) => Enumerable.Range(0, t.Width * t.Height).Count(i => t.Pixels[i * 4 + 3] == 0);

    [Fact]
    public void The_card_shows_an_editable_copy_and_leaves_the_source_alone()
    {
        var (card, source) = Card();
        var copy = card.EditableTexture!;
        Assert.NotSame(source, copy);
        Assert.Same(copy, card.Owner.GetComponent<TextureWidget>()!.Texture!.Engine);
        Assert.Equal(source.Pixels, copy.Pixels);
        card.ChangePixelColorByCircle(10, 10, 5, new Color(0, 0, 0, 0));
        Assert.Equal(0, Clear(source));
        Assert.True(Clear(copy) > 0);
    }

    [Fact]
    public void An_unreadable_source_is_logged_and_the_card_never_finishes()
    {
        var (card, _) = Card(readable: false);
        Assert.Null(card.EditableTexture);
        Assert.Contains(_lines, l => l.Kind == LogKind.Error && l.Text.Contains("needs a readable texture", StringComparison.Ordinal));
        Assert.Equal(0f, card.AlphaPercent(card.EditableTexture, 0.1f));
        Assert.Contains(_lines, l => l.Text.EndsWith(">> Warning > GetAlphaPercent, inTarget is null.", StringComparison.Ordinal));
        card.SetEnableOp(true);
        _host.PointerDown(640, 360); _host.Step();
        _host.PointerUp(); _host.Step();
        Assert.Empty(card.Raised);
    }

    [Theory]
    [InlineData(0f, 0f, 200f, 100f)]
    [InlineData(-100f, -50f, 0f, 0f)]
    [InlineData(99f, 49f, 398f, 198f)]
    public void Local_points_map_to_texture_pixels_with_the_widget_centred(float x, float y, float px, float py)
    {
        var (card, _) = Card();
        var world = card.Owner.TransformPoint(new Vector3(x, y, 0));
        Assert.Equal(new Vector2(px, py), card.WorldPos2Pix(world));
    }

    [Fact]
    public void The_curve_runs_from_the_last_point_to_the_current_one_bent_towards_the_one_before()
    {
        var (card, _) = Card();
        var pts = card.Beizier(new Vector2(0, 0), new Vector2(100, 0), new Vector2(200, 100), 4);
        Assert.Equal(5, pts.Count);
        Assert.Equal(new Vector2(100, 0), pts[0]);
        Assert.Equal(new Vector2(200, 100), pts[^1]);
        // B(1/4) = 9/16 last + 6/16 before + 1/16 current
        Assert.Equal(new Vector2(56.25f + 12.5f, 6.25f), pts[1]);
        Assert.Equal(2, card.Beizier(Vector2.Zero, Vector2.One, new Vector2(2, 2), 1).Count);
    }

    [Fact]
    public void The_brush_clears_a_clipped_disc_once_and_reports_the_first_pixel_once()
    {
        var (card, _) = Card(tw: 64, th: 64);
        var tex = card.EditableTexture!;
        int version = tex.Version;
        card.ChangePixelColorByCircle(0, 0, 10, new Color(0, 0, 0, 0)); // a quarter disc in the bottom-left corner
        Assert.Equal(version + 1, tex.Version);
        Assert.Equal(0, tex.GetPixel32(0, 63).A);    // bottom row, first column
        Assert.Equal(255, tex.GetPixel32(0, 0).A);   // top row untouched
        Assert.Equal(255, tex.GetPixel32(9, 63 - 9).A); // outside the radius (sqrt(162) > 10)
        int quarter = Clear(tex);
        Assert.InRange(quarter, 70, 95);
        card.ChangePixelColorByCircle(32, 32, 10, new Color(0, 0, 0, 0));
        Assert.Equal(new[] { "OnOpBegan" }, card.Raised);
    }

    [Theory]
    [InlineData(0.4f, 0)]  // too small a move: nothing
    [InlineData(0.6f, 2)]  // one segment: the old and the new position
    [InlineData(100f, 5)]  // four segments with radius 25
    public void A_move_erases_segments_plus_one_circles(float dx, int circles)
    {
        var (card, _) = Card(w: 1280, h: 720, tw: 1280, th: 720);
        var tex = card.EditableTexture!;
        if (dx < 100) card.Radius = 2; // the 100-pixel move keeps the default radius of 25
        card.SetEnableOp(true);
        _host.PointerDown(640, 360); _host.Step();
        int version = tex.Version;
        _host.PointerMove(dx, 0); _host.Step();
        Assert.Equal(circles, tex.Version - version);
        Assert.Equal(circles == 0 ? new Vector2(640, 360) : new Vector2(640 + dx, 360), card.LastPosition);
    }

    [Fact]
    public void The_first_press_arms_the_card_one_second_later_and_later_presses_do_not_rearm()
    {
        var (card, _) = Card();
        _host.PointerDown(640, 360); _host.Step();
        _host.PointerUp(); _host.Step();
        Assert.False(card.IsScratching);
        _host.Step(9);
        Assert.True(card.IsScratching);
        card.SetEnableOp(false);
        _host.PointerDown(640, 360); _host.Step();
        _host.PointerUp(); _host.Step(15);
        Assert.False(card.IsScratching);
    }

    [Fact]
    public void A_press_without_an_enabled_collider_does_not_arm()
    {
        var (card, _) = Card();
        card.Owner.GetComponent<HitBox>()!.Enabled = false;
        ((IWidgetEventHandler)card).OnPress(true);
        _host.Step(15);
        Assert.False(card.IsScratching);
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.89f, false)]
    public void Release_finishes_the_card_once_the_clear_share_reaches_the_threshold(float share, bool finished)
    {
        var (card, _) = Card(tw: 100, th: 1);
        var tex = card.EditableTexture!;
        int clear = (int)MathF.Round(share * 100);
        for (int x = 0; x < clear; x++) tex.SetPixel(x, 0, new Color32(0, 0, 0, 25)); // alpha 25 <= 0.1 x 255
        card.SetEnableOp(true);
        _host.PointerDown(640, 360); _host.Step();
        _host.PointerUp(); _host.Step();
        Assert.Equal(finished, card.Raised.Contains("OnOpFinished"));
        Assert.Equal(!finished, card.IsScratching);
        Assert.Contains(_lines, l => l.Text.EndsWith(
            ">> GetAlphaPercent > , inTarget[width-height] CurCount-totalCount-Percent.-100-1-" + clear + "-100-" + (clear / 100f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            StringComparison.Ordinal));
    }

    [Fact]
    public void After_finishing_pressing_again_erases_nothing()
    {
        var (card, _) = Card(tw: 10, th: 10);
        var tex = card.EditableTexture!;
        tex.Fill(new Color32(0, 0, 0, 0));
        tex.SetPixel(0, 0, new Color32(1, 1, 1, 255));
        card.SetEnableOp(true);
        _host.PointerDown(640, 360); _host.Step();
        _host.PointerUp(); _host.Step();
        Assert.Equal(new[] { "OnOpFinished" }, card.Raised);
        int version = tex.Version;
        _host.PointerDown(640, 360); _host.Step();
        _host.PointerMove(50, 0); _host.Step();
        _host.PointerUp(); _host.Step();
        Assert.Equal(version, tex.Version);
        Assert.Single(card.Raised);
    }
}
