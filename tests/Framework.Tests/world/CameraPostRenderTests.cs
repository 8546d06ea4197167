using Framework.Tests.core;
using Runtime;
using P = CameraPostRender.PostRenderPriority;

namespace Framework.Tests.world;

/// <summary>The post-render chain through the engine's camera step, and the shared screen textures.</summary>
public sealed class CameraPostRenderTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly RecordingBackEnd _backEnd = new();
    private static readonly List<string> Drawn = new();

    public CameraPostRenderTests()
    {
        _scope.World.DrawBackEnd = _backEnd;
        Drawn.Clear();
    }

    public void Dispose() => _scope.Dispose();

    private sealed class Probe : PostRenderEffectBase
    {
        public string Tag = "";
        public override void DoPostRender() => Drawn.Add(Tag);
    }

    private static Probe Effect(string tag)
    {
        var p = new SceneObject("fx-" + tag).AddComponent<Probe>();
        p.Tag = tag;
        return p;
    }

    private static Camera Cam(string name, float depth)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    private List<string> Frame()
    {
        Drawn.Clear();
        _scope.World.Step();
        return Drawn.ToList();
    }

    [Fact]
    public void EffectsDrawInAscendingPriorityAndEqualPrioritiesInRegistrationOrderOnlyForTheirCamera()
    {
        var a = Cam("A", 0);
        var b = Cam("B", 1);
        Effect("first3").AddPostRenderEffect(a, P.GuideMaskEffect);
        Effect("2").AddPostRenderEffect(a, P.GuideSceneMaskEffect);
        Effect("second3").AddPostRenderEffect(a, P.GuideMaskEffect);
        Effect("b0").AddPostRenderEffect(b, P.GrabPass);
        Effect("a10").AddPostRenderEffect(a, P.CloseUpEffect);
        Assert.Equal(new[] { "2", "first3", "second3", "a10", "b0" }, Frame());
        Assert.NotNull(a.Owner.GetComponent<CameraPostRender>());
        Assert.Equal(2, CameraPostRender.InstanceCount);
        Assert.Equal(new[] { P.CloseUpEffect, P.GuideMaskEffect, P.GuideMaskEffect, P.GuideSceneMaskEffect, P.GrabPass },
            CameraPostRender.Handlers.Select(h => h.postRenderPriority));
    }

    [Fact]
    public void ADisabledEffectIsSkippedAndDrawsAgainOnceEnabled()
    {
        var a = Cam("A", 0);
        var fx = Effect("x");
        fx.AddPostRenderEffect(a, P.GuideMaskEffect);
        fx.Enabled = false;
        Assert.Empty(Frame());
        fx.PostRender();
        Assert.Empty(Drawn);
        fx.Enabled = true;
        Assert.Equal(new[] { "x" }, Frame());
    }

    [Fact]
    public void DelHandlerRemovesOneRegistrationAtATimeMeetingTheFirstDrawnFirstAndDestroyedEntriesDropOut()
    {
        var a = Cam("A", 0);
        var twice = Effect("t");
        twice.AddPostRenderEffect(a, P.GuideMaskEffect);
        Effect("mid").AddPostRenderEffect(a, P.GuideMaskEffect);
        twice.AddPostRenderEffect(a, P.GuideMaskEffect);
        Assert.Equal(new[] { "t", "mid", "t" }, Frame());
        // The walk from the end meets the registration that draws first.
        twice.DelPostRenderEffect();
        Assert.Equal(new[] { "mid", "t" }, Frame());
        twice.DelPostRenderEffect();
        twice.DelPostRenderEffect(); // not registered: nothing
        Assert.Equal(new[] { "mid" }, Frame());

        var doomed = Effect("d");
        doomed.AddPostRenderEffect(a, P.GrabPass);
        EngineObject.DestroyNow(doomed.Owner);
        Assert.Equal(new[] { "mid" }, Frame());
        Assert.Single(CameraPostRender.Handlers);
    }

    [Fact]
    public void WithoutACameraNothingIsRegisteredAndTheErrorIsLogged()
    {
        Effect("x").AddPostRenderEffect(null, P.GuideMaskEffect);
        Assert.Empty(CameraPostRender.Handlers);
        Assert.Equal(1, _scope.Count("AddHandler: no camera"));
    }

    [Fact]
    public void DestroyingTheLastDispatcherDropsEveryRegistration()
    {
        var a = Cam("A", 0);
        var b = Cam("B", 1);
        Effect("a").AddPostRenderEffect(a, P.GuideMaskEffect);
        Effect("b").AddPostRenderEffect(b, P.GuideMaskEffect);
        EngineObject.DestroyNow(a.Owner.GetComponent<CameraPostRender>());
        Assert.Equal(2, CameraPostRender.Handlers.Count);
        Assert.Equal(new[] { "b" }, Frame());
        EngineObject.DestroyNow(b.Owner.GetComponent<CameraPostRender>());
        Assert.Empty(CameraPostRender.Handlers);
        Assert.Equal(0, CameraPostRender.InstanceCount);
    }

    [Fact]
    public void ImmediateQuadsUnderTheOrthoProjectionJoinTheCamerasPostItems()
    {
        var a = Cam("A", 0);
        var fx = a.Owner.AddComponent<VeilProbe>();
        fx.AddPostRenderEffect(a, P.GuideMaskEffect);
        _scope.World.Step();
        Assert.Contains("post item immediate queue 3000 texture none vertices 4", _backEnd.Last);
        Assert.Equal(0, ImmediateMode.Depth);
        // Outside a camera's step nothing is collected.
        fx.DoPostRender();
        Assert.Null(ImmediateMode.Target);
    }

    private sealed class VeilProbe : PostRenderEffectBase
    {
        private readonly Material _m = new(new Shader("veil", RenderQueues.Transparent)) { Color = new Color(0, 0, 0, 0.5f) };

        public override void DoPostRender()
        {
            ImmediateMode.PushMatrix();
            ImmediateMode.LoadOrtho();
            ImmediateMode.SetPass(_m, 0);
            ImmediateMode.BeginQuads();
            ImmediateMode.Vertex(0, 0, 0.1f);
            ImmediateMode.Vertex(1, 0, 0.1f);
            ImmediateMode.Vertex(1, 1, 0.1f);
            ImmediateMode.Vertex(0, 1, 0.1f);
            ImmediateMode.End();
            ImmediateMode.PopMatrix();
        }
    }

    [Fact]
    public void ScreenTexturesHaveHalfAndTwoThirdsOfTheScreenAndAreMadeAgainAfterAResize()
    {
        Screen.Width = 1080;
        Screen.Height = 1920;
        try
        {
            var mgr = new SceneObject("rt").AddComponent<RenderTextureMgr>();
            Assert.Same(mgr, RenderTextureMgr.instance);
            var blur = mgr.screenBlurRT!;
            Assert.Equal((540, 960, 24), (blur.Width, blur.Height, blur.DepthBits));
            Assert.Same(blur, mgr.CreateScreenBlurRT());
            var screen = mgr.CreateScreenRT();
            Assert.Equal((720, 1280, 24), (screen.Width, screen.Height, screen.DepthBits));

            Screen.Width = 1000;
            var again = mgr.CreateScreenBlurRT();
            Assert.NotSame(blur, again);
            Assert.False(blur.IsAlive);
            Assert.Equal(500, again.Width);

            mgr.DisposeScreenRT();
            mgr.DisposeScreenRT();
            Assert.Null(mgr.screenRT);
            Assert.False(screen.IsAlive);
            EngineObject.DestroyNow(mgr.Owner);
            Assert.False(again.IsAlive);
            Assert.Null(RenderTextureMgr.instance);
        }
        finally { Screen.Reset(); }
    }
}
