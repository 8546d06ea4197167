using System.Numerics;
using Core.Utilities;
using Runtime;
using Widgets;
using Widgets.Rendering;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>Effects among the UI: their order against widgets, and the clip rectangle written into their materials.</summary>
public class EffectClipTests : IDisposable
{
    private readonly UiTestHost _host = new();
    private readonly List<(string Text, LogKind Kind)> _log = new();
    private readonly EngineLog.MessageHandler _hook;

    public EffectClipTests()
    {
        EngineLog.BindMainThread();
        _hook = (t, _, k) => _log.Add((t, k));
        EngineLog.MessageReceived += _hook;
    }

    public void Dispose() => EngineLog.MessageReceived -= _hook;

    /// <summary>A soft-clipped panel at the root's position with world scale 0.0025, clip centre (0, 100), size 400 × 300.</summary>
    private ClipPanel Panel(PanelClipping clipping = PanelClipping.SoftClip)
    {
        var o = new SceneObject("ClipPanel", _host.World);
        o.SetActive(false);
        o.SetParent(_host.RootObject, false);
        o.LocalScale = Vector3.One * (0.0025f / _host.RootObject.LossyScale.X);
        var panel = o.AddComponent<ClipPanel>();
        panel.Clipping = clipping;
        panel.BaseClipRegion = new Vector4(0, 100, 400, 300);
        return panel;
    }

    private static T Effect<T>(SceneObject parent, string name, string shader, int layer = 5, int queue = 3100) where T : Renderer, new()
    {
        var o = new SceneObject(name, parent.World);
        o.SetParent(parent, false);
        o.Layer = layer;
        if (typeof(T) == typeof(ParticleSystemRenderer)) o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<T>();
        r.Material = new Material(shader) { RenderQueue = queue };
        return r;
    }

    private static readonly Vector4 Expected = new(-0.5f, -0.125f, 0.5f, 0.625f);

    private static void Near(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
    }

    [Fact]
    public void ClipRectangleIsThePanelRegionInWorldUnitsFromTheRoot()
    {
        var panel = Panel();
        var clipper = panel.Owner.AddComponent<ParticleSystemClipperTwo>();
        panel.Owner.SetActive(true);
        _host.Step();
        Near(Expected, clipper.CalcClipArea());
    }

    [Fact]
    public void ClipShaderIsPutOnOwnMaterialsKeepingTheirQueueAndAMaterialThatHasItOnlyGetsTheArea()
    {
        var panel = Panel();
        var plain = Effect<ParticleSystemRenderer>(panel.Owner, "plain", "Particles/Additive", queue: 3100);
        var already = Effect<ParticleSystemRenderer>(panel.Owner, "already", ParticleSystemClipper.ShaderName, queue: 3200);
        var mesh = Effect<MeshRenderer>(panel.Owner, "mesh", "Unlit/Texture", queue: 3300);
        var shared = plain.Material!;
        panel.Owner.AddComponent<ParticleSystemClipper>();
        panel.Owner.SetActive(true);
        _host.Step();

        Assert.Equal((ParticleSystemClipper.ShaderName, 3100), (plain.Material!.ShaderName, plain.Material.RenderQueue));
        Near(Expected, plain.Material.GetVector("_Area"));
        Assert.NotSame(shared, plain.Material); // its own material; the shared one is left as it was
        Assert.False(shared.HasProperty("_Area"));
        Assert.Equal((ParticleSystemClipper.ShaderName, 3200), (already.Material!.ShaderName, already.Material.RenderQueue));
        Assert.Equal("Unlit/Texture", mesh.Material!.ShaderName); // this clipper leaves meshes alone
        Assert.False(mesh.Material.HasProperty("_Area"));
    }

    [Fact]
    public void AdditiveClipperTakesMeshesTooAndAMovedPanelIsFollowedWithinHalfASecond()
    {
        var panel = Panel();
        var mesh = Effect<MeshRenderer>(panel.Owner, "mesh", "Unlit/Texture");
        panel.Owner.AddComponent<ParticleSystemClipperAdd>();
        panel.Owner.SetActive(true);
        _host.Step();
        Assert.Equal(ParticleSystemClipperAdd.ShaderName, mesh.Material!.ShaderName);
        Near(Expected, mesh.Material.GetVector("_Area"));

        panel.Owner.LocalPosition += new Vector3(100, 0, 0); // 100 panel-parent units
        float dx = panel.Owner.Position.X - _host.RootObject.Position.X;
        _host.Step(16, 1.0 / 30); // a little over half a second
        Near(Expected + new Vector4(dx, 0, dx, 0), mesh.Material.GetVector("_Area"));
    }

    [Fact]
    public void LayerClipperWritesOnlyTheAreaAndOnlyOnTheUiLayer()
    {
        var panel = Panel();
        var ui = Effect<MeshRenderer>(panel.Owner, "ui", "Custom/Own Clip", layer: 5);
        var world = Effect<MeshRenderer>(panel.Owner, "world", "Custom/Own Clip", layer: 0);
        var clipper = panel.Owner.AddComponent<ParticleSystemClipperTwo>();
        panel.Owner.SetActive(true);
        _host.Step();
        Assert.Equal("Custom/Own Clip", ui.Material!.ShaderName);
        Near(Expected, ui.Material.GetVector("_Area"));
        Assert.False(world.Material!.HasProperty("_Area"));

        panel.BaseClipRegion = new Vector4(0, 0, 400, 400);
        UIUtil.PlayClip(panel.Owner); // at once, not at the next interval
        Near(new Vector4(-0.5f, -0.5f, 0.5f, 0.5f), ui.Material.GetVector("_Area"));
    }

    [Theory]
    [InlineData(false, PanelClipping.None, "ArgumentException", "Can't find the right panel")]
    [InlineData(true, PanelClipping.HardClip, "InvalidOperationException", "Don't need to clip gameObject:ClipPanel")]
    public void AClipperThatFailsAtStartChangesNothingAndSchedulesNothing(bool withPanel, PanelClipping clipping, string error, string text)
    {
        SceneObject holder;
        if (withPanel) holder = Panel(clipping).Owner;
        else
        {
            holder = new SceneObject("ClipPanel", _host.World);
            holder.SetActive(false);
            holder.SetParent(_host.RootObject, false);
        }
        var mesh = Effect<MeshRenderer>(holder, "mesh", "Unlit/Texture", queue: 3300);
        holder.AddComponent<ParticleSystemClipperAdd>();
        holder.SetActive(true);
        _host.Step(20);
        Assert.Contains(_log, l => l.Kind == LogKind.Exception && l.Text.Contains(error) && l.Text.Contains(text));
        Assert.Equal(("Unlit/Texture", 3300), (mesh.Material!.ShaderName, mesh.Material.RenderQueue));
        Assert.False(mesh.Material.HasProperty("_Area"));
    }

    [Fact]
    public void DestroyingAClipperStopsItsClips()
    {
        var panel = Panel();
        var mesh = Effect<MeshRenderer>(panel.Owner, "mesh", "Unlit/Texture");
        var clipper = panel.Owner.AddComponent<ParticleSystemClipperAdd>();
        panel.Owner.SetActive(true);
        _host.Step();
        EngineObject.DestroyNow(clipper);
        mesh.Material!.SetVector("_Area", Vector4.Zero);
        _host.Step(30);
        Assert.Equal(Vector4.Zero, mesh.Material.GetVector("_Area"));
    }

    [Fact]
    public void AnchorFollowsTheWidgetsDrawCallEveryThirtyFramesAndAtOnceWhenEnabled()
    {
        var panel = Panel(PanelClipping.None);
        panel.Owner.SetActive(true);
        var widget = _host.AddWidget<SpriteWidget>("w", panel.Owner, 10, 10);
        widget.Atlas = new SpriteAtlas("a", new UiTexture("a", 4, 4));
        var fx = new SceneObject("fx", _host.World);
        fx.SetParent(widget.Owner, false);
        var r = Effect<MeshRenderer>(fx, "mesh", "Particles/Additive");
        fx.SetActive(false);
        UIUtil.AddEffectAnchor(fx, 2);
        Assert.Equal(2, fx.GetComponent<EffectUIDepthAnchor>()!.offset);
        _host.Step();
        panel.StartingRenderQueue = 3005;
        panel.RenderQueue = RenderQueueMode.StartAt;
        _host.Step();
        Assert.Equal(3005, widget.Batch!.RenderQueue);

        fx.SetActive(true);
        _host.Step();
        Assert.Equal(3007, r.Material!.RenderQueue);
        r.Material.RenderQueue = 1;
        _host.Step(28);
        Assert.Equal(1, r.Material.RenderQueue);
        _host.Step(2);
        Assert.Equal(3007, r.Material.RenderQueue);

        // Without a widget above: 3000 and the default offset.
        var lone = new SceneObject("lone", _host.World);
        var lr = Effect<MeshRenderer>(lone, "mesh", "Particles/Additive");
        lone.AddComponent<EffectUIDepthAnchor>();
        _host.Step();
        Assert.Equal(3001, lr.Material!.RenderQueue);
    }

    [Fact]
    public void TopOfUiEffectsGetTheirQueueOnOwnMaterialsAndEveryRendererTheSortingOrder()
    {
        var fx = new SceneObject("fx", _host.World);
        fx.SetActive(false);
        var withMaterial = Effect<MeshRenderer>(fx, "a", "Particles/Additive");
        var shared = withMaterial.Material!;
        var bare = new SceneObject("b", _host.World);
        bare.SetParent(fx, false);
        var noMaterial = bare.AddComponent<MeshRenderer>();
        fx.AddComponent<EffectUIDepth>();
        fx.SetActive(true);
        _host.Step();
        Assert.Equal((9999, 999), (withMaterial.Material!.RenderQueue, withMaterial.SortingOrder));
        Assert.NotEqual(9999, shared.RenderQueue);
        Assert.Equal(999, noMaterial.SortingOrder);
        Assert.Null(noMaterial.Material);
    }
}

/// <summary>A sprite's own atlas copy and the material that knows the sprite's rectangle.</summary>
public class ScaleTexcoordTests
{
    [Fact]
    public void EachNameGetsAFreshCopyWithTheRectangleAndDestroyGivesTheMaterialBack()
    {
        var host = new UiTestHost();
        var panel = host.AddPanel("P");
        var original = new SpriteAtlas("a", new UiTexture("a", 200, 100));
        original.Add(new SpriteData { Name = "x", X = 20, Y = 10, Width = 50, Height = 40 });
        original.Add(new SpriteData { Name = "y", X = 100, Y = 0, Width = 100, Height = 100 });
        var baseMaterial = original.SpriteMaterial;
        var sprite = host.AddWidget<SpriteWidget>("S", panel.Owner, 10, 10);
        sprite.Atlas = original;
        sprite.SpriteName = "x";
        var st = sprite.Owner.AddComponent<ScaleTexcoord>();
        host.Step();

        var copy = sprite.Atlas!;
        Assert.NotSame(original, copy);
        var m = copy.SpriteMaterial;
        Assert.NotSame(baseMaterial, m);
        Assert.Equal((0.25f, 0.4f, 0.1f, 0.5f, 1f), (m.GetFloat("_WidthRate"), m.GetFloat("_HeightRate"), m.GetFloat("_XOffset"), m.GetFloat("_YOffset"), m.GetFloat("_IfMask")));
        Assert.Same(baseMaterial, original.SpriteMaterial);

        sprite.SpriteName = "y";
        host.Step();
        Assert.NotSame(copy, sprite.Atlas);
        Assert.Equal((1f, 0.5f), (sprite.Atlas!.SpriteMaterial.GetFloat("_HeightRate"), sprite.Atlas.SpriteMaterial.GetFloat("_XOffset")));
        Assert.Same(sprite.Atlas, st.atlas);

        EngineObject.DestroyNow(st);
        Assert.Same(baseMaterial, sprite.Atlas!.SpriteMaterial);
        Assert.Null(st.atlas);
    }
}

/// <summary>Engine meshes in the UI tree are drawn in the UI's order and cut to their "_Area".</summary>
public class UiMeshOrderTests
{
    [Fact]
    public void AClippedMeshIsOrderedWithTheBatchesAndCutToThePanelRegionOnScreen()
    {
        var host = new UiTestHost();
        var list = new SceneObject("List", host.World);
        list.SetActive(false);
        list.SetParent(host.RootObject, false);
        var panel = list.AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 100);
        panel.ClipSoftness = Vector2.Zero;
        var sprite = host.AddWidget<SpriteWidget>("Row", list, 180, 40);
        sprite.Atlas = new SpriteAtlas("a", new UiTexture("a", 4, 4));

        var fx = new SceneObject("Spark", host.World);
        fx.SetParent(sprite.Owner, false);
        fx.Layer = 5;
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-150, -20, 0), new(-150, 20, 0), new(150, 20, 0), new(150, -20, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var renderer = fx.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("Particles/Additive");
        UIUtil.SetEffectOrder(fx, 3001, 0); // just above the list's first batch
        list.AddComponent<ParticleSystemClipperTwo>();
        list.SetActive(true);
        host.Step(2);

        var frame = host.Recorder.Last;
        int batch = frame.FindIndex(i => i.Kind == UiDrawItemKind.Quads && i.RenderQueue == 3000);
        int effect = frame.FindIndex(i => i.Kind == UiDrawItemKind.Effect && i.Name == "Spark");
        Assert.True(batch >= 0 && effect > batch, string.Join(", ", frame.Select(i => $"{i.Kind}:{i.RenderQueue}:{i.Name}")));
        Assert.Equal(8, frame[effect].VertexCount); // two triangles
        var panelClip = frame[batch].Clip!.Value;
        var effectClip = frame[effect].Clip!.Value;
        Assert.True(Math.Abs(panelClip.X - effectClip.X) < 0.01f && Math.Abs(panelClip.Width - effectClip.Width) < 0.01f
            && Math.Abs(panelClip.Y - effectClip.Y) < 0.01f && Math.Abs(panelClip.Height - effectClip.Height) < 0.01f,
            $"{effectClip} is not the panel's {panelClip}");
        Assert.Equal(host.World.Time.FrameCount, renderer.DrawnWithUiFrame); // cameras leave it to the UI this frame
    }
}
