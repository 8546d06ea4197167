using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world.effects;

/// <summary>Camera snapshots the caller owns, and the hero light kept across scene loads.</summary>
public sealed class CaptureAndLightTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly RecordingBackEnd _back = new();

    public CaptureAndLightTests()
    {
        _scope.World.DrawBackEnd = _back;
        _back.HandleOnDemandRenders();
    }

    public void Dispose()
    {
        Camera.OnDemandRenderer = null;
        _scope.Dispose();
    }

    [Fact]
    public void Each_snapshot_is_a_new_screen_sized_texture_the_camera_rendered_into_once()
    {
        Screen.Width = 640;
        Screen.Height = 360;
        var camObject = new SceneObject("shotcam");
        var camera = camObject.AddComponent<Camera>();
        var capture = camObject.AddComponent<CaptrueCamera>();
        _scope.World.Step();

        var first = capture.GetTexture()!;
        var second = capture.GetTexture()!;
        Assert.NotSame(first, second);
        Assert.Equal((640, 360, 16, RenderTextureFormat.RGB565), (first.Width, first.Height, first.DepthBits, first.Format));
        Assert.Null(camera.TargetTexture);
        Assert.Equal(2, _back.Last.Count(l => l.StartsWith("render shotcam", StringComparison.Ordinal) && l.Contains("target CaptrueCamera")));
        // The caller owns them: they live until destroyed.
        _scope.World.Step();
        Assert.True(first.IsAlive && second.IsAlive);
    }

    [Fact]
    public void More_than_eight_live_snapshots_warn_once_until_they_are_released()
    {
        var capture = new SceneObject("shotcam").AddComponent<CaptrueCamera>();
        capture.Owner.AddComponent<Camera>();
        var made = Enumerable.Range(0, 10).Select(_ => capture.GetTexture()!).ToList();
        Assert.Equal(1, _scope.Count("snapshots are alive"));
        Assert.Contains(_scope.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("9 snapshots are alive"));

        foreach (var t in made) EngineObject.DestroyNow(t);
        Assert.Equal(0, CaptrueCamera.AliveCount);
        for (int i = 0; i < 9; i++) capture.GetTexture();
        Assert.Equal(2, _scope.Count("snapshots are alive"));
    }

    [Fact]
    public void Snapshot_without_a_camera_is_null_with_an_error()
    {
        var capture = new SceneObject("nocam").AddComponent<CaptrueCamera>();
        Assert.Null(capture.GetTexture());
        Assert.Contains(_scope.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("no camera"));
    }

    [Fact]
    public void Hero_light_survives_a_scene_load()
    {
        var lamp = new SceneObject("HeroLamp");
        lamp.AddComponent<Light>();
        lamp.AddComponent<HeroLight>();
        var other = new SceneObject("SceneLamp");
        other.AddComponent<Light>();
        _scope.World.Step();
        _scope.World.DestroySceneObjects();
        Assert.True(lamp.IsAlive);
        Assert.False(other.IsAlive);
        Assert.Same(lamp, _scope.World.Find("HeroLamp"));
    }
}
