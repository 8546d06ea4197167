using Runtime;
using Widgets.Testing;

namespace Framework.Tests.Ui;

/// <summary>The blurred snapshot: one render per call with the effect on and "Phy" hidden, one callback per call, and the missing-camera and missing-layer cases.</summary>
public class UIBlurMBCreateTests : IDisposable
{
    private sealed class FakeBlur : Component { }

    private readonly UiTestHost _host = new();
    private readonly List<(RenderTexture? Target, int Mask, bool EffectOn)> _renders = new();
    private readonly Action<Camera>? _previous = Camera.OnDemandRenderer;
    private readonly List<string> _errors = new();
    private FakeBlur? _blur;

    public UIBlurMBCreateTests()
    {
        LayerNames.Reset();
        Camera.OnDemandRenderer = c => _renders.Add((c.TargetTexture, c.CullingMask, _blur?.Enabled ?? false));
        EngineLog.BindMainThread();
        EngineLog.MessageReceived += OnLine;
    }

    public void Dispose()
    {
        Camera.OnDemandRenderer = _previous;
        EngineLog.MessageReceived -= OnLine;
        LayerNames.Reset();
    }

    private void OnLine(string text, string stack, LogKind kind) { if (kind == LogKind.Error) _errors.Add(text); }

    private Camera MainCamera()
    {
        var o = new SceneObject("Main Camera", _host.World) { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        cam.CullingMask = -1;
        _blur = o.AddComponent<FakeBlur>();
        _blur.Enabled = false;
        return cam;
    }

    [Fact]
    public void Each_create_renders_once_without_the_phy_layer_and_calls_its_own_callback_once()
    {
        var cam = MainCamera();
        var snap = _host.Add("bg").AddComponent<UIBlurMBCreate>();
        snap._effect = _blur;
        var got = new List<string>();
        snap.Create(t => got.Add("first:" + t.Width + "x" + t.Height));
        snap.Create(t => got.Add("second"));

        Assert.Equal(new[] { "first:360x180", "second" }, got);
        Assert.Equal(2, _renders.Count);
        Assert.All(_renders, r => Assert.Same(snap.Texture, r.Target));
        Assert.All(_renders, r => Assert.Equal(~(1 << LayerNames.NameToLayer("Phy")), r.Mask));
        Assert.All(_renders, r => Assert.True(r.EffectOn));
        Assert.Equal(-1, cam.CullingMask);
        Assert.Null(cam.TargetTexture);
        Assert.False(_blur!.Enabled);
        Assert.Equal(16, snap.Texture!.DepthBits);
    }

    [Fact]
    public void Without_a_phy_layer_the_culling_mask_is_left_alone()
    {
        LayerNames.Define(LayerNames.NameToLayer("Phy"), "");
        var cam = MainCamera();
        cam.CullingMask = 0x0F0F;
        var snap = _host.Add("bg").AddComponent<UIBlurMBCreate>();
        snap._effect = _blur;
        snap.Create(null);
        Assert.Equal(0x0F0F, Assert.Single(_renders).Mask);
        Assert.Equal(0x0F0F, cam.CullingMask);
    }

    [Fact]
    public void Without_a_main_camera_or_an_effect_the_callback_gets_the_unrendered_texture_and_the_reason_is_logged()
    {
        var snap = _host.Add("bg").AddComponent<UIBlurMBCreate>();
        RenderTexture? got = null;
        snap.Create(t => got = t);
        Assert.Same(snap.Texture, got);
        Assert.Empty(_renders);
        Assert.Contains(_errors, e => e.Contains("no main camera", StringComparison.Ordinal));

        MainCamera();
        got = null;
        snap.Create(t => got = t); // camera but no effect set
        Assert.Same(snap.Texture, got);
        Assert.Empty(_renders);
        Assert.Contains(_errors, e => e.Contains("no blur effect", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_it_gives_the_snapshot_texture_back()
    {
        var snap = _host.Add("bg").AddComponent<UIBlurMBCreate>();
        var tex = snap.Texture;
        EngineObject.DestroyNow(snap.Owner);
        Assert.Null(snap.Texture);
        Assert.Same(tex, RenderTexture.GetTemporary(360, 180, 16)); // back in the free list
    }
}
