using System.Numerics;
using Runtime;
using Widgets.Testing;

namespace Widgets.Tests;

/// <summary>Polygon fans and border-sliced sprites reach the geometry; textures loaded by name come and go once.</summary>
public class SpriteShapeTests
{
    private static SpriteWidget NewSprite(UiTestHost host, int w = 100, int h = 100)
    {
        var atlas = new SpriteAtlas("a", new UiTexture("a", 64, 64));
        atlas.Add(new SpriteData { Name = "s", X = 0, Y = 0, Width = 32, Height = 32 });
        var panel = host.AddPanel("Panel");
        var s = host.AddWidget<SpriteWidget>("S", panel.Owner, w, h);
        s.Atlas = atlas;
        s.SpriteName = "s";
        return s;
    }

    private static List<UiVertex> Verts(Widget w) => w.Geometry.Vertices.Take(w.Geometry.Count).ToList();

    [Fact]
    public void CircleStartsAtTheTopMiddleAndRunsClockwise()
    {
        var n = ClipConfig.CIRCLE_CLIP_NODES;
        Assert.Equal(ClipConfig.CIRCLE_ACCURACY, n.Length);
        Assert.Equal(new Vector2(0.5f, 1f), n[0]);
        Assert.Equal(1f, n[16].X, 5);  // a quarter turn: the right middle
        Assert.Equal(0.5f, n[16].Y, 5);
        Assert.Equal(0f, n[32].Y, 5);
    }

    [Fact]
    public void ACirclePolygonDrawsSixtyFourFanQuadsInsideTheRectangle()
    {
        var host = new UiTestHost();
        var s = NewSprite(host);
        s.Type = SpriteType.Polygon;
        s.PolygonType = PolygonType.Circle;
        host.Step();
        var v = Verts(s);
        Assert.Equal(256, v.Count);
        for (int k = 0; k < 64; k++)
        {
            Assert.Equal(Vector3.Zero, v[4 * k].Position);
            Assert.Equal(Vector3.Zero, v[4 * k + 3].Position);
            Assert.Equal(v[4 * k + 2].Position, v[(4 * (k + 1) + 1) % 256].Position); // fan pieces meet
        }
        Assert.Equal(new Vector3(0, 50, 0), v[1].Position); // top middle of the centred 100x100 sprite
        Assert.Equal(new Vector2(0.25f, 0.25f), v[0].Uv);     // centre of the sprite's texture rectangle

        s.PolygonType = PolygonType.None;
        s.ClipNodes = [new(0, 0), new(1, 0), new(1, 1)];
        host.Step();
        Assert.Equal(12, Verts(s).Count);
        s.ClipNodes = [];
        host.Step();
        Assert.Empty(Verts(s));
    }

    [Fact]
    public void BorderSlicedSpriteTakesItsBordersFromTheWidgetAndZeroDrawsSimple()
    {
        var host = new UiTestHost();
        var s = NewSprite(host, 100, 60);
        s.Type = SpriteType.Sliced1;
        host.Step();
        Assert.Equal(4, Verts(s).Count);

        s.SlicedVector = new Vector4(4, 6, 8, 10);
        host.Step();
        var v = Verts(s);
        Assert.Equal(36, v.Count);
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        Assert.Equal(new float[] { -50, -46, 42, 50 }, xs);
        Assert.Equal(new float[] { -30, -24, 20, 30 }, ys);
    }

    [Fact]
    public void TextureByNameIsLoadedOnceAtStartAndReleasedOnDestroy()
    {
        var loads = new List<string>();
        var releases = new List<(string, int)>();
        var engineTexture = new Texture(8, 8, "bg");
        TextureWidget.LoadTextureByPath = n => { loads.Add(n); return engineTexture; };
        TextureWidget.ReleaseTextureByPath = (n, c) => releases.Add((n, c));
        try
        {
            var host = new UiTestHost();
            var panel = host.AddPanel("Panel");
            panel.Owner.SetActive(false);
            var w = host.AddWidget<TextureWidget>("T", panel.Owner, 10, 10);
            w.TexturePath = "bg";
            var given = host.AddWidget<TextureWidget>("Given", panel.Owner, 10, 10);
            given.TexturePath = "bg";
            given.EngineTexture = new Texture(4, 4, "own");
            panel.Owner.SetActive(true);
            host.Step();
            Assert.Equal(["bg"], loads);
            Assert.Equal(1, w.Loaded);
            Assert.Same(engineTexture, w.EngineTexture);
            Assert.Same(UiTexture.Of(engineTexture), w.MainTexture);

            EngineObject.DestroyNow(w.Owner);
            EngineObject.DestroyNow(given.Owner);
            Assert.Equal([("bg", 1)], releases);
            Assert.Equal(0, w.Loaded);
            Assert.Null(w.Texture);
        }
        finally
        {
            TextureWidget.LoadTextureByPath = null;
            TextureWidget.ReleaseTextureByPath = null;
        }
    }
}

/// <summary>A draw call whose shader is unknown by name is reported once, naming the shader.</summary>
public class MissingShaderTests
{
    [Fact]
    public void AnUnknownShaderIsReportedOnceByName()
    {
        var reported = new List<string>();
        UiShaders.Reset();
        UiShaders.Exists = n => n != "Missing/Shader";
        UiShaders.ReportMissing = reported.Add;
        try
        {
            var host = new UiTestHost();
            var panel = host.AddPanel("Panel");
            var a = host.AddWidget<TextureWidget>("A", panel.Owner, 10, 10);
            a.ShaderName = "Missing/Shader";
            var b = host.AddWidget<TextureWidget>("B", panel.Owner, 10, 10);
            b.ShaderName = "Missing/Shader";
            host.AddWidget<TextureWidget>("C", panel.Owner, 10, 10);
            host.Step();
            a.Depth = 5; // regroups the batches
            host.Step();
            Assert.Equal(["Missing/Shader"], reported);
        }
        finally
        {
            UiShaders.Exists = null;
            UiShaders.ReportMissing = null;
            UiShaders.Reset();
        }
    }
}

/// <summary>The recording back end notes each item's clip and its soft edge, as the window back end draws them.</summary>
public class RecordedSoftnessTests
{
    [Fact]
    public void SoftPanelsReportTheirEdgeInScreenPixelsAndHardOnesNone()
    {
        var host = new UiTestHost();
        var soft = host.AddPanel("Soft");
        soft.Clipping = PanelClipping.SoftClip;
        soft.BaseClipRegion = new Vector4(0, 0, 200, 100);
        soft.ClipSoftness = new Vector2(10, 6);
        host.AddWidget<CountingQuad>("A", soft.Owner, 50, 50);
        var hard = host.AddPanel("Hard", depth: 1);
        hard.Clipping = PanelClipping.HardClip;
        hard.BaseClipRegion = new Vector4(0, 0, 200, 100);
        hard.ClipSoftness = new Vector2(10, 6);
        host.AddWidget<CountingQuad>("B", hard.Owner, 50, 50);
        host.Step();

        var a = host.Recorder.Last.Single(i => i.Name.EndsWith("/A"));
        var b = host.Recorder.Last.Single(i => i.Name.EndsWith("/B"));
        float px = a.Clip!.Value.Width / 200f;
        Assert.Equal(new Vector2(10 * px, 6 * px), a.ClipSoftness);
        Assert.NotNull(b.Clip);
        Assert.Equal(Vector2.Zero, b.ClipSoftness);
    }
}
