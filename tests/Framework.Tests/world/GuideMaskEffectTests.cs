using System.Numerics;
using Core;
using Runtime;
using Widgets;
using Widgets.Testing;

namespace Framework.Tests.world;

/// <summary>
/// The UI mask in a headless UI scene with two buttons and a third widget: focus and its z, the receiver masks,
/// which camera takes the clicks, one registration across re-applies, the veil switch and the clean stop.
/// </summary>
public sealed class GuideMaskEffectTests : IDisposable
{
    private readonly UiTestHost _ui;
    private readonly RecordingBackEnd _engine = new();
    private readonly SceneObject _a, _b, _other;
    private readonly List<string> _clicks = new();

    public GuideMaskEffectTests()
    {
        FrameworkStatics.ResetForTests();
        _ui = new UiTestHost();
        _ui.CameraObject.AddComponent<Camera>().Orthographic = true;
        _ui.EventCamera.EventReceiverMask = 1 << 5;
        var panel = _ui.AddPanel("panel");
        _a = Button(panel.Owner, "a", new Vector3(-300, 0, 0));
        _b = Button(panel.Owner, "b", new Vector3(0, 0, 0));
        _other = Button(panel.Owner, "other", new Vector3(300, 0, 0));
        _ui.World.DrawBackEnd = _engine;
        _engine.HandleOnDemandRenders();
        _ui.Step();
    }

    public void Dispose()
    {
        Camera.OnDemandRenderer = null;
        FrameworkStatics.ResetForTests();
    }

    private sealed class Clicks : Component, IWidgetEventHandler
    {
        public List<string>? Log;
        public void OnClick() => Log!.Add(Owner.Name);
    }

    private SceneObject Button(SceneObject parent, string name, Vector3 at)
    {
        var w = _ui.AddWidget<TextureWidget>(name, parent, 100, 60, at, hitBox: true);
        w.Owner.Layer = 5;
        w.Owner.AddComponent<Clicks>().Log = _clicks;
        return w.Owner;
    }

    private void Click(SceneObject o)
    {
        _ui.Tap(_ui.ScreenOf(o));
    }

    private Scripting.ScriptTable Table(params object?[] entries)
    {
        var lua = new Scripting.ScriptState();
        lua.DoString("t = {}");
        for (int i = 0; i < entries.Length; i++) { lua.SetValue("tmp", entries[i]); lua.DoString($"t[{i + 1}] = tmp"); }
        return lua.GetTable("t")!;
    }

    [Fact]
    public void FocusedWidgetsMoveToMinusElevenAndOnlyTheMaskCameraTakesTheirClicks()
    {
        GuideMaskEffect.ApplyGuideMaskEffect(new SceneObject?[] { _a, null, _b });
        var mask = GuideMaskEffect.instance!;
        Assert.Same(_ui.CameraObject, mask.Owner);
        Assert.Equal(0, _ui.EventCamera.EventReceiverMask);
        Assert.Equal(1 << 5, mask.helper.maskUICamera!.EventReceiverMask);
        _ui.Step();
        Assert.Equal(-11f, _a.Position.Z);
        Assert.Equal(-11f, _b.Position.Z);
        Assert.Equal(0f, _other.Position.Z);

        // Moved by the UI in x and y, a focused widget stays at z = -11.
        _a.Position = new Vector3(-310, 5, 0);
        _ui.Step();
        Assert.Equal(new Vector3(-310, 5, -11), _a.Position);

        Click(_a);
        Click(_other);
        Assert.Equal(new[] { "a" }, _clicks);

        // After the UI camera's step: the veil, then the mask camera rendered on demand.
        var frame = _engine.Last;
        int veil = frame.FindIndex(l => l.StartsWith("post item immediate queue 4000"));
        int render = frame.FindIndex(l => l.StartsWith("render GuideMaskEffect"));
        Assert.True(veil >= 0 && render > veil, string.Join("\n", frame));
        var mc = mask.helper.maskCamera!;
        Assert.Equal((-28f, -8f, -100f, ClearMode.Nothing), (mc.NearClip, mc.FarClip, mc.Depth, mc.Clear));

        GuideMaskEffect.StopGuideMaskEffect();
        _ui.Step();
        Assert.Null(GuideMaskEffect.instance);
        Assert.Equal(1 << 5, _ui.EventCamera.EventReceiverMask);
        Assert.Equal(0f, _a.Position.Z);
        Assert.Null(_a.GetComponent<FocusUIObject>());
        Assert.Null(_ui.World.Find("GuideMaskEffect"));
        Assert.Empty(global::CameraPostRender.Handlers);
        _clicks.Clear();
        Click(_other);
        Assert.Equal(new[] { "other" }, _clicks);
        GuideMaskEffect.StopGuideMaskEffect(); // none: nothing
    }

    [Fact]
    public void ASecondApplyReturnsTheFirstWidgetsAndKeepsOneMaskAndOneRegistration()
    {
        GuideMaskEffect.ApplyGuideMaskEffect(Table(_a, 7, _b));
        _ui.Step();
        GuideMaskEffect.ApplyGuideMaskEffect(Table(_other));
        Assert.Equal(0f, _a.Position.Z);
        Assert.Equal(0f, _b.Position.Z);
        _ui.Step();
        Assert.Equal(-11f, _other.Position.Z);
        Assert.Single(_ui.CameraObject.GetComponents<GuideMaskEffect>());
        Assert.Single(global::CameraPostRender.Handlers);
    }

    [Fact]
    public void WithoutTheVeilTheMaskCameraStillDrawsAndTakesTheClicks()
    {
        GuideMaskEffect.ApplyGuideMaskEffect(new SceneObject?[] { _b }, useGreyMask: false);
        _ui.Step();
        Assert.DoesNotContain(_engine.Last, l => l.StartsWith("post item immediate"));
        Assert.Contains(_engine.Last, l => l.StartsWith("render GuideMaskEffect"));
        Click(_b);
        Click(_a);
        Assert.Equal(new[] { "b" }, _clicks);
    }

    [Fact]
    public void DisabledAndEnabledAgainTheMaskMakesItsObjectsAgain()
    {
        GuideMaskEffect.ApplyGuideMaskEffect(new SceneObject?[] { _b });
        _ui.Step();
        var mask = GuideMaskEffect.instance!;
        mask.Enabled = false;
        _ui.Step();
        Assert.Null(_ui.World.Find("GuideMaskEffect"));
        mask.Enabled = true;
        Assert.True(mask.helper.effectRoot!.IsAlive);
        Assert.NotNull(mask.helper.maskMat);
        _ui.Step();
        Assert.Contains(_engine.Last, l => l.StartsWith("render GuideMaskEffect"));
        Assert.Equal(0, _ui.EventCamera.EventReceiverMask);
    }

    [Fact]
    public void TheSceneMaskRendersTheVeilAfterTheSceneAndDrawsBeforeTheUiMaskThenGivesEverythingBack()
    {
        var main = new SceneObject("Main Camera", _ui.World) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.Depth = -1;
        main.CullingMask = 1 << 0;
        main.EventMask = 1 << 3;
        var target = new SceneObject("target", _ui.World) { Layer = 4 };
        var part = new SceneObject("part", _ui.World) { Layer = 7 };
        part.SetParent(target);
        var earlier = new SceneObject("earlier", _ui.World) { Layer = 9 };

        GuideSceneMaskEffect.ApplyGuideSceneMaskEffect(earlier);
        GuideSceneMaskEffect.ApplyGuideSceneMaskEffect(target);
        Assert.Equal(9, earlier.Layer); // the earlier target has its own layer back
        Assert.Equal((22, 22), (target.Layer, part.Layer));
        Assert.Equal(1 << 22, main.EventMask);
        Assert.Equal((1 << 0) | (1 << 22), main.CullingMask);
        Assert.NotNull(RenderTextureMgr.instance); // made when the scene had none
        GuideMaskEffect.ApplyGuideMaskEffect(new SceneObject?[] { _b });
        _ui.Step();

        var frame = _engine.Last;
        int depthPass = frame.FindIndex(l => l.StartsWith("render xx") && l.EndsWith("shader Shader/DepthOnly"));
        int targetPass = frame.FindLastIndex(l => l.StartsWith("render xx"));
        int sceneVeil = frame.FindIndex(l => l.StartsWith("post item immediate queue 4000 texture RenderTextureMgr"));
        int uiVeil = frame.FindIndex(l => l.StartsWith("post item immediate queue 4000 texture none"));
        Assert.True(depthPass >= 0 && targetPass > depthPass && sceneVeil > targetPass && uiVeil > sceneVeil, string.Join("\n", frame));
        Assert.Contains("clear SolidColor target RenderTextureMgr", frame[depthPass]);
        Assert.Contains("clear Nothing target RenderTextureMgr", frame[targetPass]);

        GuideSceneMaskEffect.StopGuideSceneMaskEffect();
        Assert.Null(GuideSceneMaskEffect.instance);
        _ui.Step(2); // destroyed at the end of the frame
        Assert.Equal((4, 7), (target.Layer, part.Layer));
        Assert.Equal(1 << 3, main.EventMask);
        Assert.Equal(1 << 0, main.CullingMask);
        Assert.Null(_ui.World.Find("xx"));
        Assert.DoesNotContain(_engine.Last, l => l.StartsWith("render xx"));
    }

    [Fact]
    public void WithoutAUiCameraTheSceneMaskLogsAndDoesNotStart()
    {
        EngineObject.DestroyNow(_ui.CameraObject);
        new SceneObject("Main Camera", _ui.World) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        GuideSceneMaskEffect.ApplyGuideSceneMaskEffect(_a);
        Assert.Null(GuideSceneMaskEffect.instance);
        Assert.Equal(0, _a.Layer == 22 ? 1 : 0);
    }
}
