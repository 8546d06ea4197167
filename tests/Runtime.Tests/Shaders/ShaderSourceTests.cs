using System.Numerics;
using Runtime;
using Runtime.Testing;

namespace Runtime.Tests.Shaders;

public class ShaderSourceTests
{
    private const string Full = """
        Shader "Test/Full"
        // a comment line
        Queue Transparent
        LOD 200
        Tags { "RenderType"="Transparent" "Odd Tag"="two words" }
        Property _Color Color 1 0.5 0 1
        Property _Cutoff Float 0.25
        Property _MainTex Texture
        Property _Proj Matrix
        Pass "First"
          Tags LightMode=Always
          Blend SrcAlpha OneMinusSrcAlpha
          ZTest Always
          ZWrite Off
          Cull Front
          ColorMask 0
          Vertex
        #version 330
        // not a directive inside program source: Pass EndPass
        void main() { gl_Position = vec4(0.0); }
          EndVertex
          Fragment
        #version 330
        out vec4 c; void main() { c = vec4(1.0); }
          EndFragment
        EndPass
        Pass
          Blend Off
        EndPass
        """;

    [Fact]
    public void AFullSourceGivesItsPassesStateTagsAndProperties()
    {
        var d = ShaderSource.Parse(Full, "fallback", out var error);
        Assert.Null(error);
        Assert.Equal("Test/Full", d.Name);
        Assert.Equal(RenderQueues.Transparent, d.Queue);
        Assert.Equal(200, d.Lod);
        Assert.Equal("Transparent", d.Tags["RenderType"]);
        Assert.Equal("two words", d.Tags["Odd Tag"]);
        Assert.Equal(new[] { "_Color", "_Cutoff", "_MainTex", "_Proj" }, d.Properties.Select(p => p.Name));
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), d.Properties[0].Default);
        Assert.Equal(0.25f, d.Properties[1].Default.X);

        Assert.Equal(2, d.Passes.Count);
        var p = d.Passes[0];
        Assert.Equal("First", p.Name);
        Assert.Equal("Always", p.Tags["LightMode"]);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), p.Blend);
        Assert.Equal(DepthTest.Always, p.ZTest);
        Assert.False(p.ZWrite);
        Assert.Equal(FaceCulling.Front, p.Cull);
        Assert.False(p.WritesColor);
        Assert.Contains("Pass EndPass", p.VertexSource);
        Assert.StartsWith("#version 330", p.FragmentSource);

        var second = d.Passes[1];
        Assert.True(second.BlendOff);
        Assert.False(second.HasProgram);
        Assert.Null(second.ZWrite); // left to the render queue
        Assert.Equal(DepthTest.LEqual, second.ZTest);
        Assert.Equal(FaceCulling.Off, second.Cull);
    }

    [Fact]
    public void AFileThatOnlyNamesItselfIsAShaderWithoutPasses()
    {
        var d = ShaderSource.Parse("Shader \"Unlit/Texture\"\n// the sample unlit shader\n", "Shader/shader", out var error);
        Assert.Null(error);
        Assert.Equal("Unlit/Texture", d.Name);
        Assert.Empty(d.Passes);
        Assert.Equal("Shader/shader", ShaderSource.Parse("", "Shader/shader", out _).Name);
    }

    [Theory]
    [InlineData("Shader \"X\"\nBlend One One\n", "line 2: unknown directive 'Blend'")]
    [InlineData("Shader \"X\"\nPass\nZTest Greater\nEndPass\n", "line 3: 'Greater' is not one of LEqual, Always")]
    [InlineData("Shader \"X\"\nPass\nBlend One\nEndPass\n", "line 3: 'Blend' needs 2 values")]
    [InlineData("Shader \"X\"\nPass\nZWrite Maybe\nEndPass\n", "line 3: 'Maybe' is not On or Off")]
    [InlineData("Shader \"X\"\nPass\nCull 1\nEndPass\n", "line 3: '1' is not one of Back, Front, Off")]
    [InlineData("Shader \"X\"\nPass\nFragment\nvoid main() {}\n", "program source has no EndFragment")]
    [InlineData("Shader \"X\"\nPass \"P\"\nZTest Always\n", "pass 'P' has no EndPass")]
    [InlineData("Shader \"X\"\nProperty _A Float x\n", "line 2: 'x' is not a number")]
    [InlineData("Shader \"X\"\nTags RenderType\n", "line 2: tag 'RenderType' is not Name=Value")]
    public void TextThatDoesNotReadSaysWhereAndGivesNoPasses(string text, string message)
    {
        var d = ShaderSource.Parse(text, "f", out var error);
        Assert.NotNull(error);
        Assert.Contains(message, error);
        Assert.Equal("X", d.Name);
        Assert.Empty(d.Passes);
    }

    [Fact]
    public void SourceFillsTheRegisteredShaderSoEarlierMaterialsDrawWithIt()
    {
        var early = new Material("Test/Late");
        var shader = Shader.FromSource("Shader \"Test/Late\"\nQueue Overlay\nPass\nZTest Always\nEndPass\n");
        Assert.Same(early.Shader, shader);
        Assert.Equal(RenderQueues.Overlay, early.RenderQueue);
        Assert.Single(shader.Passes);
        int version = shader.Version;

        using var log = new LogCapture();
        Shader.FromSource("Shader \"Test/Late\"\nPass\nZTest Sometimes\nEndPass\n");
        Assert.Empty(shader.Passes); // back to the default program
        Assert.True(shader.Version > version, "the back end must build its programs again");
        var line = Assert.Single(log.Errors);
        Assert.Contains("shader Test/Late", line);
        Assert.Contains("'Sometimes'", line);
    }

    [Fact]
    public void ABuiltInShaderFileReadsThroughTheResourceStore()
    {
        using var folder = new TempFolder("shaders");
        Directory.CreateDirectory(folder["Shader"]);
        File.WriteAllText(folder["Shader/Depth.shader"], "Shader \"Test/DepthFile\"\nPass\nColorMask 0\nEndPass\n");
        BuiltInResources.Root = folder.Path;
        try
        {
            var s = BuiltInResources.Load<Shader>("Shader/Depth");
            Assert.NotNull(s);
            Assert.Equal("Test/DepthFile", s!.Name);
            Assert.False(s.WritesColor);
            Assert.Same(s, Shader.Find("Test/DepthFile"));

            // By name: the file of that path, or the shader folder's flat form; a file naming another shader is not it.
            File.WriteAllText(folder["Shader/Test-Flat.shader"], "Shader \"Test/Flat\"\nPass\nZTest Always\nEndPass\n");
            File.WriteAllText(folder["Shader/Test-Other.shader"], "Shader \"Test/Elsewhere\"\nPass\nEndPass\n");
            BuiltInResources.Refresh();
            Assert.Single(Shader.Shipped("Test/Flat").Passes);
            Assert.Empty(Shader.Shipped("Test/Other").Passes);
            Assert.Same(Shader.Find("Test/Flat"), Shader.Shipped("Test/Flat"));
        }
        finally { BuiltInResources.Root = AppState.ResourcesPath; }
    }
}
