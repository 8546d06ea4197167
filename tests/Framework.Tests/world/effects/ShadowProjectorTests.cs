using System.Numerics;
using Framework.Tests.core;
using Runtime;

namespace Framework.Tests.world.effects;

/// <summary>The blob shadow: when its camera renders, where the projector stands, its texture, and what the projector falls on.</summary>
public sealed class ShadowProjectorTests : IDisposable
{
    private readonly CoreScope _scope = new();
    private readonly RecordingBackEnd _back = new();

    public ShadowProjectorTests()
    {
        _scope.World.DrawBackEnd = _back;
        _back.HandleOnDemandRenders();
    }

    public void Dispose()
    {
        Camera.OnDemandRenderer = null;
        _scope.Dispose();
    }

    private static (SimpleShadowProjector Shadow, Projector Projector, Material Material) Make(SceneObject? target)
    {
        var o = new SceneObject("shadow") { Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0) }; // looking down
        var projector = o.AddComponent<Projector>();
        var material = new Material("Shader/ShadowProjector");
        projector.Material = material;
        var shadow = o.AddComponent<SimpleShadowProjector>();
        shadow.trfTarget = target;
        return (shadow, projector, material);
    }

    private int ShadowRenders => _back.Frames.Sum(f => f.Count(l => l.StartsWith("render shadow ", StringComparison.Ordinal)));

    [Fact]
    public void AStillTargetIsRedrawnEveryThirdFrameAndAMovingOneEveryFrame()
    {
        var target = new SceneObject("hero") { Position = new Vector3(3, 0, 4) };
        var (shadow, _, material) = Make(target);
        _scope.World.Step();
        // Started: the projector stands 1 back along its own view (up, as it looks down) from the target.
        Assert.Equal(new Vector3(3, 1, 4), shadow.Owner.Position, new Vector3Comparer());
        Assert.Same(shadow.GetShadowRT(), material.GetTexture(SimpleShadowProjector.ShadowTextureName));
        Assert.Equal((900, 500, 0), (shadow.GetShadowRT()!.Width, shadow.GetShadowRT()!.Height, shadow.GetShadowRT()!.DepthBits));
        Assert.True(shadow.Owner.IsKeptAcrossLoads);

        int before = ShadowRenders; // frame 0 of the counter rendered
        for (int i = 0; i < 6; i++) _scope.World.Step();
        Assert.Equal(2, ShadowRenders - before); // counter frames 3 and 6 (of 1..6)

        before = ShadowRenders;
        for (int i = 0; i < 4; i++)
        {
            target.Position += new Vector3(0.5f, 0, 0);
            _scope.World.Step();
        }
        Assert.Equal(4, ShadowRenders - before);
        Assert.Equal(new Vector3(5, 1, 4), shadow.Owner.Position, new Vector3Comparer());

        var texture = shadow.GetRenderTexture();
        shadow.projectorWidth = 64; // no effect on the texture already made
        _scope.World.Step();
        Assert.Same(texture, shadow.GetShadowRT());
        Assert.Equal(900, texture!.Width);
    }

    [Fact]
    public void WithoutATargetTheCameraNeverRendersAndTheProjectorStays()
    {
        var (shadow, _, _) = Make(null);
        shadow.Owner.Position = new Vector3(1, 2, 3);
        for (int i = 0; i < 5; i++) _scope.World.Step();
        Assert.Equal(0, ShadowRenders);
        Assert.Equal(new Vector3(1, 2, 3), shadow.Owner.Position);
        var camera = shadow.GetComponent<Camera>()!;
        Assert.False(camera.Enabled);
        Assert.Same(shadow.GetShadowRT(), camera.TargetTexture);
        Assert.Equal(new Color(1, 1, 1, 0), camera.BackgroundColor);
        Assert.True(camera.Orthographic);
        Assert.Equal(4.6f, camera.OrthographicSize);
    }

    [Fact]
    public void SettersReachTheShadowCameraAndTheProjector()
    {
        var (shadow, projector, _) = Make(null);
        _scope.World.Step();
        var camera = shadow.GetComponent<Camera>()!;
        shadow.SetCullingMask(1 << 8);
        shadow.SetFieldView(20);
        shadow.SetOrthographicSize(2);
        Assert.Equal((1 << 8, 20f, 20f, 2f, 2f), (camera.CullingMask, camera.FieldOfView, projector.FieldOfView, camera.OrthographicSize, projector.OrthographicSize));
    }

    [Fact]
    public void DestroyingItReleasesTheTemporaryTexture()
    {
        var (shadow, _, _) = Make(new SceneObject("hero"));
        _scope.World.Step();
        var texture = shadow.GetShadowRT()!;
        EngineObject.DestroyNow(shadow);
        var again = RenderTexture.GetTemporary(900, 500, 0, RenderTextureFormat.Default);
        Assert.Same(texture, again); // back in the pool
    }

    [Fact]
    public void ScriptsSteerTheShadowAndItsProjector()
    {
        var (shadow, projector, _) = Make(new SceneObject("hero"));
        _scope.World.Step();
        using var lua = new Scripting.ScriptState();
        lua.OpenLibs();
        lua.Binder.Bind(new global::Bindings.SceneObjectBinding());
        lua.Binder.Bind(new global::Bindings.SimpleShadowProjectorBinding());
        lua.Binder.Bind(new global::Bindings.ProjectorBinding());
        lua.SetValue("shadow", shadow);
        lua.SetValue("projector", projector);
        Assert.True(lua.DoString("""
            shadow:SetCullingMask(256)
            shadow.projectorWidth = 64
            hadTarget = shadow.trfTarget ~= nil
            shadow.trfTarget = nil
            projector.ignoreLayers = 256
            projector.farClipPlane = 12
            sameTexture = shadow:GetShadowRT() == shadow:GetRenderTexture()
            """));
        Assert.Equal(true, lua.GetValue("hadTarget"));
        Assert.Equal(true, lua.GetValue("sameTexture"));
        Assert.Null(shadow.trfTarget);
        Assert.Equal((256, 64, 256, 12f), (shadow.GetComponent<Camera>()!.CullingMask, shadow.projectorWidth, projector.IgnoreLayers, projector.FarClip));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
