using Runtime;

namespace Runtime.Tests.Shaders;

/// <summary>The headless back end lists what each draw binds, and leaves out what a tagged replacement cannot draw.</summary>
public class RecordedBindingTests
{
    private readonly RecordingBackEnd _backEnd = new();

    public RecordedBindingTests()
    {
        Screen.Reset();
        World.StartFresh().DrawBackEnd = _backEnd;
        ShaderGlobals.ResetForTests();
    }

    [Fact]
    public void RenderersListTheirPassStateAndUniformsAndReplacementSkipsUnpairedOnes()
    {
        var glow = Shader.FromSource("""
            Shader "Test/Glow"
            Tags RenderType=Glow
            Property _Strength Float 2
            Pass "Add"
              Blend One One
              ZWrite Off
              Fragment
            #version 330
            uniform float _Strength;
            out vec4 c; void main() { c = vec4(_Strength); }
              EndFragment
            EndPass
            """);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var lit = new SceneObject("lit").AddComponent<MeshRenderer>();
        lit.Mesh = Mesh.Quad();
        lit.Material = new Material(glow);
        lit.Material.MainTexture = new Texture(1, 1, "spark");
        var plain = new SceneObject("plain").AddComponent<MeshRenderer>();
        plain.Mesh = Mesh.Quad();
        plain.Material = new Material("Test/Plain");

        World.Current.Step();
        Assert.Equal(
            [
                "bind lit shader Test/Glow pass 0 (Add) blend One,One ztest LEqual zwrite Off cull Off program _MainTex=spark _Strength=2",
                "bind plain shader Test/Plain pass 0 blend alpha ztest LEqual zwrite queue cull Off default",
            ],
            _backEnd.LastBindings);

        var depth = Shader.FromSource("Shader \"Test/Depth\"\nPass\nTags RenderType=Opaque\nColorMask 0\nEndPass\n");
        cam.SetReplacementShader(depth, Shader.RenderTypeTag);
        World.Current.Step();
        Assert.Contains(_backEnd.Last, l => l.StartsWith("mesh plain", StringComparison.Ordinal));
        Assert.DoesNotContain(_backEnd.Last, l => l.StartsWith("mesh lit", StringComparison.Ordinal)); // "Glow" has no replacement pass
        Assert.Equal(["bind plain shader Test/Depth pass 0 blend alpha ztest LEqual zwrite queue cull Off colormask 0 default"], _backEnd.LastBindings);

        cam.ResetReplacementShader();
        World.Current.Step();
        Assert.Equal(2, _backEnd.LastBindings.Count);
    }

    [Fact]
    public void ADepthTextureIsMadeWhenAskedForWhileSomeProgramReadsIt()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.DepthTextureMode = DepthTextureMode.Depth;
        Shader.FromSource("Shader \"Test/NoDepthReader\"\nPass\nFragment\n#version 330\nout vec4 c; void main() { c = vec4(1.0); }\nEndFragment\nEndPass\n");
        World.Current.Step();
        Assert.DoesNotContain(_backEnd.Last, l => l.StartsWith("depth", StringComparison.Ordinal)); // nothing would read it

        var reader = Shader.FromSource("Shader \"Test/DepthReader\"\nPass\nFragment\n#version 330\nuniform sampler2D _CameraDepthTexture;\nout vec4 c; void main() { c = texture(_CameraDepthTexture, vec2(0.5)); }\nEndFragment\nEndPass\n");
        World.Current.Step();
        Assert.Equal(0, _backEnd.Last.FindIndex(l => l.StartsWith("depth cam -> _CameraDepthTexture", StringComparison.Ordinal)));
        var depth = CameraDepthTexture.Of(cam);
        Assert.NotNull(depth);
        Assert.True(ShaderGlobals.TryGet(CameraDepthTexture.GlobalName, out var bound) && bound.Texture == depth);
        cam.DepthTextureMode = DepthTextureMode.None;
        World.Current.Step();
        Assert.DoesNotContain(_backEnd.Last, l => l.StartsWith("depth", StringComparison.Ordinal));
        EngineObject.DestroyNow(reader);
    }
}
