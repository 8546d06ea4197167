using System.Numerics;
using Framework.Tests.core;
using Runtime;
using Widgets;

namespace Framework.Tests.world;

/// <summary>Zoom settings, model previews, follow and facing cameras, and the letterbox.</summary>
public sealed class CameraControllerTests : IDisposable
{
    private readonly CoreScope _scope = new();

    public CameraControllerTests() => Screen.Reset();

    public void Dispose()
    {
        Screen.Reset();
        _scope.Dispose();
    }

    private (CameraZoom Zoom, GameConfig Config) Zoom()
    {
        var config = new SceneObject("config").AddComponent<GameConfig>();
        config.cameraDistance = 14;
        config.cameraAngle = 35;
        config.cameraLensRotation = -45;
        var zoom = new SceneObject("zoom").AddComponent<CameraZoom>();
        zoom.gameConfig = config;
        _scope.World.Step();
        return (zoom, config);
    }

    [Fact]
    public void PinchesMoveDistanceAndAngleWithinTheLimitsAndStoreThem()
    {
        var (zoom, c) = Zoom();
        zoom.UpdateZoom(10);
        Assert.Equal(12.7f, c.cameraDistance, 4);
        Assert.Equal(33.7f, c.cameraAngle, 4);
        zoom.UpdateZoom(40);
        Assert.Equal((11f, 32f), (c.cameraDistance, c.cameraAngle));
        Assert.Equal(11f, Settings.GetFloat(CameraZoom.CAMERQ_ZOOM_DISTANCE));
        Assert.Equal(32f, Settings.GetFloat(CameraZoom.CAMERQ_ZOOM_ANGLE));
        zoom.UpdateZoom(0); // pinching out: capped by the maxima
        Assert.Equal((16.2f, 37.2f), (MathF.Round(c.cameraDistance, 4), MathF.Round(c.cameraAngle, 4)));
        zoom.UpdateZoom(-100);
        Assert.Equal((17f, 38f), (c.cameraDistance, c.cameraAngle));
        zoom.ResetDefault();
        Assert.Equal((14f, 35f, -45f), (c.cameraDistance, c.cameraAngle, c.cameraLensRotation));
        Assert.Equal(-45f, Settings.GetFloat(CameraZoom.CAMERQ_ZOOM_ANGLE_Y));
    }

    [Fact]
    public void EqualDistanceLimitsGiveNoSlopeInsteadOfNaN()
    {
        var (zoom, c) = Zoom();
        zoom.maxDistance = zoom.minDistance = 12;
        zoom.UpdateZoom(5);
        Assert.Equal(35f, c.cameraAngle);
        Assert.False(float.IsNaN(Settings.GetFloat(CameraZoom.CAMERQ_ZOOM_ANGLE)));
    }

    [Fact]
    public void DragsTurnTheLensByTheWayMovedAndClearForgetsTheLastPosition()
    {
        var (zoom, c) = Zoom();
        zoom.UpdateRotation(100); // the first drag after a clear only sets the position
        Assert.Equal(-45f, c.cameraLensRotation);
        zoom.UpdateRotation(110);
        zoom.UpdateRotation(105);
        Assert.Equal(105f, zoom.rotationPosX);
        Assert.Equal(-44f, c.cameraLensRotation, 4);
        Assert.Equal(-44f, Settings.GetFloat(CameraZoom.CAMERQ_ZOOM_ANGLE_Y), 4);
        zoom.Clear();
        Assert.Equal(float.MinValue, zoom.rotationPosX);
        Assert.Equal(0f, zoom.lastMag);
        zoom.UpdateRotation(50);
        Assert.Equal(-44f, c.cameraLensRotation, 4);
    }

    [Fact]
    public void ASecondZoomThrowsAClearErrorAndTheFirstStays()
    {
        var (zoom, _) = Zoom();
        new SceneObject("again").AddComponent<CameraZoom>();
        Assert.Same(zoom, CameraZoom.instance);
        Assert.Contains(_scope.Texts, t => t.Contains("CameraZoom: there is one already"));
        CameraZoom.Enable(false);
        Assert.False(zoom.Enabled);
    }

    private HeroAnimationCamera Preview(int w = 200, int h = 100)
    {
        var widgetObject = new SceneObject("preview");
        var widget = widgetObject.AddComponent<TextureWidget>();
        widget.Width = w;
        widget.Height = h;
        var model = new SceneObject("model");
        model.SetParent(widgetObject);
        var camObject = new SceneObject("cam");
        camObject.SetParent(model);
        camObject.AddComponent<Camera>();
        return model.AddComponent<HeroAnimationCamera>();
    }

    [Fact]
    public void LivePreviewsStandApartAndTheRowStartsAgainOnceAllAreGone()
    {
        var previews = new[] { Preview(), Preview(), Preview() };
        _scope.World.Step();
        Assert.Equal(new[] { 11.38f, 22.76f, 34.13f }, previews.Select(p => MathF.Round(p.heroCamera!.Owner.Position.X, 2)));
        foreach (var p in previews) EngineObject.DestroyNow(p.Owner.Parent);
        Assert.Equal(0, HeroAnimationCamera.index);
        var again = Preview();
        _scope.World.Step();
        Assert.Equal(11.38f, MathF.Round(again.heroCamera!.Owner.Position.X, 2));
    }

    [Fact]
    public void APreviewRendersIntoATemporaryTargetShownByItsWidget()
    {
        HeroAnimationCamera.textureScale = 2;
        HeroAnimationCamera.uiTextureScale = 0.5f;
        var p = Preview(200, 100);
        p.isShowSkyBox = true;
        _scope.World.Step();
        var rt = p.heroCamera!.TargetTexture!;
        Assert.Equal((400, 200, 24, 2, FilterMode.Trilinear, ColorSpaceMode.Linear), (rt.Width, rt.Height, rt.DepthBits, rt.AntiAliasing, rt.Filter, rt.ColorSpace));
        Assert.Equal(ClearMode.Skybox, p.heroCamera.Clear);
        Assert.Equal(new Rect(0, 0, 1, 1), p.heroCamera.Viewport);
        var widget = p.texture!;
        Assert.Equal((100, 50), (widget.Width, widget.Height));
        Assert.Same(rt, widget.Texture!.Engine);
        EngineObject.DestroyNow(p);
        Assert.Null(widget.Texture);
        Assert.Same(rt, RenderTexture.GetTemporary(400, 200, 24, RenderTextureFormat.ARGB32, ColorSpaceMode.Linear, 2)); // back in the pool
    }

    [Fact]
    public void OffsetsAreRelativeToTheFirstSeenPosition()
    {
        var p = Preview();
        var role = new SceneObject("role") { LocalPosition = new Vector3(1, 2, 3) };
        p.SetRoleOffsetPos(role, 1, 0, 0);
        p.SetRoleOffsetPos(role, 0, 1, 0);
        Assert.Equal(new Vector3(1, 3, 3), role.LocalPosition);
    }

    [Fact]
    public void TheFollowCameraStandsBehindItsTargetAndTheBillboardKeepsItsTurnWhenTheDirectionVanishes()
    {
        var target = new SceneObject("t") { Position = new Vector3(2, 0, 3) };
        var follow = new SceneObject("follow").AddComponent<LockTargetCamera>();
        follow.target = target;
        follow.cameraAngle = 90; // straight down
        follow.cameraLensRotation = 0;
        follow.cameraDistance = 10;
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        main.Position = new Vector3(0, 10, 0);
        var board = new SceneObject("board") { Position = new Vector3(0, 0, 0) };
        board.AddComponent<LookAtMainCamera>().LookMode = true;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        board.Rotation = turn;
        _scope.World.Step();
        var p = follow.Owner.Position;
        Assert.True(Vector3.Distance(new Vector3(2, 11, 3), p) < 1e-3f, p.ToString());
        Assert.Equal(turn, board.Rotation); // the camera right above: no forward
        main.Position = new Vector3(0, 10, -5);
        _scope.World.Step();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 0, -1)), board.Forward) < 1e-3f, board.Forward.ToString());
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f, false)]
    [InlineData(2400, 1080, 0.1f, 0f, 0.8f, 1f, true)]
    [InlineData(1440, 1080, 0f, 0.0556f, 1f, 0.8889f, true)] // 4:3 is narrower than 3:2: bars top and bottom
    public void TheLetterboxFitsTheAspectRangeWithABlackBackdrop(int w, int h, float x, float y, float vw, float vh, bool backdrop)
    {
        Screen.Width = w;
        Screen.Height = h;
        var camObject = new SceneObject("main") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        camObject.AddComponent<AspectUtility>().UpdateLayout();
        var v = cam.Viewport;
        Assert.Equal((x, y, vw, vh), (MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Width, 4), MathF.Round(v.Height, 4)));
        var bg = _scope.World.Find("BackgroundCam")?.GetComponent<Camera>();
        Assert.Equal(backdrop, bg != null);
        if (bg != null)
        {
            Assert.Equal((float)int.MinValue, bg.Depth);
            Assert.Equal(0, bg.CullingMask);
            Assert.True(bg.Owner.IsKeptAcrossLoads);
        }
        Assert.Equal((int)(w * vw + 0.001f), AspectUtility.screenWidth);
    }

    [Fact]
    public void TheLetterboxWaitsWhileAScreenSideIsZeroAndTheUiRectDividesInFloatingPoint()
    {
        Screen.Width = 1920;
        Screen.Height = 0;
        var cam = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var aspect = cam.Owner.AddComponent<AspectUtility>();
        aspect.UpdateLayout();
        Assert.Equal(Rect.Unit, cam.Viewport);
        Screen.Height = 1080;
        var root = new SceneObject("UIRoot").AddComponent<WidgetRoot>();
        root.ManualWidth = 1280;
        root.ManualHeight = 720; // 16:9 against a 16:9 screen: the whole screen
        AspectUtility.setCameraRect(cam);
        Assert.Equal(1f, cam.Viewport.Width, 4);
        root.ManualWidth = 1400; // wider than the screen: bars top and bottom
        AspectUtility.setCameraRect(cam);
        Assert.Equal(1920f / 1400 * 720 / 1080, cam.Viewport.Height, 4);
        Assert.Equal((1 - cam.Viewport.Height) / 2, cam.Viewport.Y, 4);
    }
}
