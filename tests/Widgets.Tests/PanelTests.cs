using System.Numerics;
using Runtime;
using Widgets.Rendering;
using Widgets.Testing;

namespace Widgets.Tests;

public class PanelTests
{
    private static SpriteAtlas Atlas(string name = "atlas")
    {
        var atlas = new SpriteAtlas(name, new UiTexture(name + ".png", 64, 64));
        atlas.Add(new SpriteData { Name = "box", X = 0, Y = 0, Width = 32, Height = 32, BorderLeft = 8, BorderRight = 8, BorderTop = 8, BorderBottom = 8 });
        atlas.Add(new SpriteData { Name = "dot", X = 32, Y = 0, Width = 16, Height = 16 });
        return atlas;
    }

    [Fact]
    public void SoftClippingHidesAWidgetMovedOutsideTheRegion()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("List");
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 200);
        var w = host.AddWidget<CountingQuad>("Item", panel.Owner, 50, 50);
        host.Step();
        var item = host.Recorder.Last.Single();
        Assert.Equal(new ScreenRect(540, 260, 200, 200), item.Clip);
        Assert.Equal(1, item.VisibleQuads);

        w.Owner.LocalPosition = new Vector3(300, 0, 0);
        host.Step();
        Assert.Equal(0, host.Recorder.Last.Single().VisibleQuads);
        Assert.Equal(4, host.Recorder.Last.Single().VertexCount);
    }

    [Fact]
    public void ABatchPassedBetweenALabelAndAQuadWidgetCarriesNothingOfTheOther()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var box = host.AddWidget<TextureWidget>("Box", panel.Owner, 400, 300);
        box.Color = new Vector4(1, 1, 1, 1);
        host.Step();
        box.Owner.SetActive(false); // its batch goes back to the panel's spares
        host.Step();
        var label = host.AddWidget<Label>("Title", panel.Owner, 300, 40);
        label.Text = "正在启动";
        host.Step();
        var text = UiDrawList.Build(host.World).Single(i => i.Kind == UiDrawItemKind.Text);
        Assert.Equal(4 * 4, text.VertexCount);
        Assert.All(text.Vertices.Take(text.VertexCount), v => Assert.Equal(0f, v.Color.W));

        label.Owner.SetActive(false); // and back: a quad widget takes the label's batch without its runs
        host.Step();
        box.Owner.SetActive(true);
        host.Step();
        Assert.All(UiDrawList.Build(host.World), i => Assert.Empty(i.TextRuns));
    }

    [Fact]
    public void MovingContentKeepsTheClipRegionInPlaceOnScreen()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("List");
        panel.Clipping = PanelClipping.HardClip;
        panel.BaseClipRegion = new Vector4(10, 20, 200, 100);
        host.AddWidget<CountingQuad>("Item", panel.Owner, 50, 50);
        host.Step();
        var before = host.Recorder.Last.Single().Clip;
        panel.MoveRelative(new Vector3(0, 40, 0));
        Assert.Equal(new Vector2(0, -40), panel.ClipOffset);
        Assert.Equal(new Vector4(10, -20, 200, 100), panel.FinalClipRegion);
        Assert.Equal(new Vector2(200, 100), panel.GetViewSize());
        host.Step();
        Assert.Equal(before, host.Recorder.Last.Single().Clip);
    }

    [Fact]
    public void WidgetsBatchByMaterialAndTextureInDepthOrder()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var a = Atlas("a");
        var b = Atlas("b");
        SpriteWidget Sprite(string n, SpriteAtlas atlas, int depth)
        {
            var s = host.AddWidget<SpriteWidget>(n, panel.Owner, 40, 40);
            s.Atlas = atlas; s.SpriteName = "dot"; s.Depth = depth;
            return s;
        }
        Sprite("a1", a, 1); Sprite("a2", a, 2); Sprite("b1", b, 3); Sprite("a3", a, 4);
        var label = host.AddWidget<Label>("Text", panel.Owner, 200, 40);
        label.Text = "hi"; label.Depth = 2;
        host.Step();
        var items = host.Recorder.Last;
        Assert.Equal(new[] { "a.png", null, "b.png", "a.png" }, items.Select(i => i.Texture));
        Assert.Equal(new[] { 3000, 3001, 3002, 3003 }, items.Select(i => i.RenderQueue));
        Assert.Equal(8, items[0].VertexCount);
        Assert.Equal("hi", items[1].Text);
    }

    [Fact]
    public void RenderQueuesContinueAcrossPanelsByDepthOrStartWhereAPanelSays()
    {
        var host = new UiTestHost();
        var top = host.AddPanel("Top", depth: 5);
        var bottom = host.AddPanel("Bottom", depth: 1);
        host.AddWidget<CountingQuad>("t", top.Owner, 10, 10);
        var b1 = host.AddWidget<CountingQuad>("b1", bottom.Owner, 10, 10);
        var b2 = host.AddWidget<CountingQuad>("b2", bottom.Owner, 10, 10);
        b2.OnRender = _ => { };
        host.Step();
        Assert.Equal(new[] { 3000, 3001, 3002 }, host.Recorder.Last.Select(i => i.RenderQueue));
        Assert.Equal(3002, top.StartingRenderQueue);

        top.RenderQueue = RenderQueueMode.StartAt;
        top.StartingRenderQueue = 4000;
        host.Step();
        Assert.Equal(new[] { 3000, 3001, 4000 }, host.Recorder.Last.Select(i => i.RenderQueue));
        Assert.Equal(3001, b2.Batch!.RenderQueue);
        Assert.NotSame(b1.Batch, b2.Batch);
    }

    [Fact]
    public void RenderCallbackGetsTheBatchMaterialBeforeEachDraw()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var w = host.AddWidget<TextureWidget>("Bar", panel.Owner, 10, 10);
        var seen = new List<UiMaterial>();
        w.OnRender = m => { seen.Add(m); m.SetFloat("_GrowUp", 0.5f); };
        host.Step(2);
        Assert.Equal(2, seen.Count);
        Assert.Same(w.Batch!.Material, seen[0]);
        Assert.Equal(0.5f, w.Batch.Material.GetFloat("_GrowUp"));
    }

    private sealed class Effect : UiEffectRenderer { }

    [Fact]
    public void EffectsSortWithBatchesBySortingOrderQueueAndSubmission()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        host.AddWidget<CountingQuad>("w1", panel.Owner, 10, 10);
        var w2 = host.AddWidget<CountingQuad>("w2", panel.Owner, 10, 10);
        w2.OnRender = _ => { };
        Effect Fx(string n, int queue, int order)
        {
            var e = host.Add(n).AddComponent<Effect>();
            e.RenderQueue = queue; e.SortingOrder = order;
            e.Item.Name = n;
            return e;
        }
        Fx("between", 3001, 0);
        Fx("tie", 3001, 0);
        Fx("early", 2000, 0);
        Fx("ontop", 1000, 1);
        host.Step();
        Assert.Equal(new[] { "early", "Panel/w1", "Panel/w2", "between", "tie", "ontop" }, host.Recorder.Last.Select(i => i.Name));
    }

    [Fact]
    public void OnlyTheChangedWidgetIsRefilledAndBatchesAreKept()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var widgets = Enumerable.Range(0, 50).Select(i => host.AddWidget<CountingQuad>("w" + i, panel.Owner, 10, 10, new Vector3(i, 0, 0))).ToList();
        host.Step();
        Assert.All(widgets, w => Assert.Equal(1, w.Fills));
        var batch = widgets[0].Batch;

        widgets[7].Color = new Vector4(1, 0, 0, 1);
        widgets[9].Owner.LocalPosition += new Vector3(0, 5, 0);
        host.Step();
        Assert.Equal(2, widgets[7].Fills);
        Assert.Equal(1, widgets[9].Fills); // moved, not refilled: only its vertices were rewritten
        Assert.Equal(49, widgets.Count(w => w.Fills == 1));
        Assert.Same(batch, widgets[0].Batch);
        var item = batch!.Item;
        Assert.Equal(new Vector4(1, 0, 0, 1), item.Vertices[7 * 4].Color);
        Assert.Equal(5f, item.Vertices[9 * 4].Position.Y - item.Vertices[8 * 4].Position.Y);
    }

    [Fact]
    public void SlicedTiledAndFilledSpritesMakeTheExpectedQuads()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("Panel");
        var atlas = Atlas();
        SpriteWidget S(SpriteType t, string name, int w, int h)
        {
            var s = host.AddWidget<SpriteWidget>(t.ToString(), panel.Owner, w, h);
            s.Atlas = atlas; s.SpriteName = name; s.Type = t;
            return s;
        }
        var sliced = S(SpriteType.Sliced, "box", 100, 60);
        var tiled = S(SpriteType.Tiled, "dot", 40, 20);
        var filled = S(SpriteType.Filled, "dot", 40, 40);
        filled.FillDirection = FillDirection.Horizontal;
        filled.FillAmount = 0.25f;
        var simple = S(SpriteType.Simple, "dot", 40, 40);
        host.Step();
        Assert.Equal(36, sliced.Geometry.Count);
        Assert.Equal(3 * 2 * 4, tiled.Geometry.Count); // 40x20 in 16x16 tiles: 3 columns, 2 rows
        var xs = filled.Geometry.Vertices.Take(4).Select(v => v.Position.X).ToList();
        Assert.Equal(10f, xs.Max() - xs.Min());
        // The sprite's UVs come from its atlas rectangle (origin top left).
        var uvs = simple.Geometry.Vertices.Take(4).Select(v => v.Uv).ToList();
        Assert.Equal(0.5f, uvs.Min(u => u.X));
        Assert.Equal(0.75f, uvs.Max(u => u.X));
        Assert.Equal(0.25f, uvs.Max(u => u.Y));
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(1f)]
    public void RadialFillInEighthsCoversThatShareOfTheArea(float amount)
    {
        var g = new GeometryBuffer();
        SpriteGeometry.Filled(g, new Vector4(-50, -50, 50, 50), new Vector4(0, 0, 1, 1), FillDirection.Radial360, amount, false, Vector4.One);
        float area = 0;
        for (int q = 0; q < g.Count; q += 4)
        {
            var a = g.Vertices[q].Position; var b = g.Vertices[q + 1].Position; var c = g.Vertices[q + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(10000 * amount, area, 1f);
    }

    [Fact]
    public void AtlasDescriptionsLoadAndBadOnesAnswerNull()
    {
        var tex = new UiTexture("t.png", 128, 64);
        var atlas = SpriteAtlas.FromJson("ui", """{"texture":"t.png","sprites":[{"name":"frame","x":1,"y":2,"w":30,"h":40,"left":5,"right":6,"top":7,"bottom":8}]}""", _ => tex);
        Assert.NotNull(atlas);
        var s = atlas!.GetSprite("frame")!;
        Assert.Equal((1, 2, 30, 40, 5, 6, 7, 8), (s.X, s.Y, s.Width, s.Height, s.BorderLeft, s.BorderRight, s.BorderTop, s.BorderBottom));
        Assert.Null(SpriteAtlas.FromJson("bad", "{\"texture\":\"t.png\",\"sprites\":[", _ => tex));
        Assert.Null(SpriteAtlas.FromJson("notex", "{\"texture\":\"x.png\",\"sprites\":[]}", _ => null));
    }

    [Fact]
    public void AtlasLoadRefusesTexturePathsOutsideItsFolder()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "evil.json"), """{"texture":"../secret.png","sprites":[]}""");
            Assert.Null(SpriteAtlas.Load(dir.FullName, "evil"));
        }
        finally { dir.Delete(true); }
    }
}
