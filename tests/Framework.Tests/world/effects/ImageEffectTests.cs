using System.Numerics;
using Core;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world.effects;

/// <summary>Camera picture effects through the image-effect step, listed by the recording back end at 0.1 s a frame.</summary>
public sealed class ImageEffectTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly RecordingBackEnd _back = new();
    private readonly Camera _camera;

    public ImageEffectTests()
    {
        _scope.World.DrawBackEnd = _back;
        _camera = new SceneObject("cam").AddComponent<Camera>();
    }

    public void Dispose() => _scope.Dispose();

    private List<string> Blits() => _back.Last.Where(l => l.StartsWith("blit ", StringComparison.Ordinal)).ToList();

    private class Failing : Component, IImageEffect
    {
        public void ProcessImage(RenderTexture source, RenderTexture? destination) => throw new InvalidOperationException("bad effect");
    }

    [Fact]
    public void Effects_run_in_order_through_pooled_textures_to_the_cameras_target()
    {
        var gray = _camera.Owner.AddComponent<SceneGray>();
        gray.material = new Material(Shader.Find("Hidden/Gray"), "gray");
        gray.grayScaleAmount = 3;
        _camera.Owner.AddComponent<Failing>();
        var plain = _camera.Owner.AddComponent<SceneGray>();
        _scope.World.Step();

        Assert.Equal(
        [
            "blit picture -> temporary 1280x720 material gray pass -1",
            "blit temporary 1280x720 -> temporary 1280x720",
            "blit temporary 1280x720 -> screen",
        ], Blits());
        Assert.Equal(1f, gray.material.GetFloat("_grayScale"));
        Assert.Contains(_scope.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("bad effect"));

        // Switched off, an effect is left out; with none left the camera draws as before.
        gray.Enabled = false;
        _scope.World.Step();
        Assert.Equal(["blit picture -> temporary 1280x720", "blit temporary 1280x720 -> screen"], Blits());
        EngineObject.DestroyNow(plain);
        _camera.Owner.GetComponent<Failing>()!.Enabled = false;
        _scope.World.Step();
        Assert.Empty(Blits());
        Assert.DoesNotContain(_back.Last, l => l.StartsWith("effect ", StringComparison.Ordinal));
    }

    [Fact]
    public void Bloom_runs_bright_pass_two_blurs_and_the_combine_and_gives_its_textures_back()
    {
        var bloom = _camera.Owner.AddComponent<BloomEffect>();
        bloom.shader = Shader.Find("Hidden/Bloom");
        bloom.samplerScale = 2;
        var source = new RenderTexture(1280, 720, 24, "src") { Format = RenderTextureFormat.ARGBHalf };
        var target = new RenderTexture(1280, 720, 24, "dst");
        _scope.World.Step();
        int before = Graphics.BlitsThisFrame.Count;
        bloom.ProcessImage(source, target);

        var calls = Graphics.BlitsThisFrame.Skip(before).ToList();
        Assert.Equal(5, calls.Count);
        var (a, b) = (calls[0].Destination!, calls[1].Destination!);
        Assert.Equal((640, 360, 0, RenderTextureFormat.ARGBHalf), (a.Width, a.Height, a.DepthBits, a.Format));
        Assert.Equal(
            [(source, a, -1, false), (a, b, 0, true), (b, a, 1, true), (a, b, 1, true), (source, target, 2, true)],
            calls.Select(c => (c.Source, c.Destination, c.Pass, c.Material != null)).ToArray());
        var m = bloom._Material!;
        Assert.Equal(new Vector4(2, 0, 0, 0), m.GetVector("_offsets"));
        Assert.Same(b, m.GetTexture("_BlurTex"));
        Assert.Equal(0.5f, m.GetFloat("_bloomFactor"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), m.GetColor("_colorThreshold"));
        // Both went back to the pool.
        Assert.Same(a, RenderTexture.GetTemporary(640, 360, 0, RenderTextureFormat.ARGBHalf));
        Assert.Same(b, RenderTexture.GetTemporary(640, 360, 0, RenderTextureFormat.ARGBHalf));
    }

    [Theory]
    [InlineData(12, 1, 1)]
    [InlineData(-3, 1280, 720)]
    [InlineData(2, 320, 180)]
    public void Bloom_texture_sizes_never_go_below_one_pixel(int downSample, int w, int h)
    {
        var bloom = _camera.Owner.AddComponent<BloomEffect>();
        bloom.shader = Shader.Find("Hidden/Bloom");
        bloom.downSample = downSample;
        _scope.World.Step();
        int before = Graphics.BlitsThisFrame.Count;
        bloom.ProcessImage(new RenderTexture(1280, 720), null);
        var small = Graphics.BlitsThisFrame[before].Destination!;
        Assert.Equal((w, h), (small.Width, small.Height));
    }

    [Fact]
    public void Bloom_without_a_shader_draws_nothing()
    {
        var bloom = _camera.Owner.AddComponent<BloomEffect>();
        _scope.World.Step();
        Assert.Null(bloom._Material);
        Assert.Contains("effect BloomEffect", _back.Last);
        Assert.Empty(Blits());
    }

    [Fact]
    public void Ripple_restarts_on_each_enabling_and_switches_off_after_one_over_its_speed()
    {
        var ripple = _camera.Owner.AddComponent<CameraEffect>();
        ripple.Enabled = false;
        ripple.shader = Shader.Find("Hidden/Ripple");
        ripple.Enabled = true;
        var m = ripple._Material!;
        Assert.Equal((60f, -30f, 8f, 0.3f), (m.GetFloat("_distanceFactor"), m.GetFloat("_timeFactor"), m.GetFloat("_totalFactor"), m.GetFloat("_waveWidth")));
        _scope.World.Run(10);
        Assert.InRange(m.GetFloat("_curWaveDis"), 0.35f, 0.45f);

        ripple.Enabled = false;
        ripple.Enabled = true;
        _scope.World.Run(1);
        Assert.InRange(m.GetFloat("_curWaveDis"), 0f, 0.05f);
        _scope.World.Run(23);
        Assert.True(ripple.Enabled);
        _scope.World.Run(2);
        Assert.False(ripple.Enabled);
        Assert.Contains("material Hidden/Ripple", string.Join("\n", _back.Frames.SelectMany(f => f)));
    }

    [Fact]
    public void Ripple_without_a_material_lets_the_picture_pass_and_switches_off()
    {
        var ripple = _camera.Owner.AddComponent<CameraEffect>();
        Assert.False(ripple.IsInvoking);
        _scope.World.Step();
        Assert.Equal(["blit picture -> screen"], Blits());
        Assert.False(ripple.Enabled);
        Assert.Null(CameraEffect.instance);
    }

    [Fact]
    public void Gray_without_a_material_shows_the_picture_unchanged()
    {
        _camera.Owner.AddComponent<SceneGray>();
        _scope.World.Step();
        Assert.Equal(["blit picture -> screen"], Blits());
    }
}
