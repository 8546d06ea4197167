using System.Numerics;
using Runtime;

namespace Runtime.Tests.Shaders;

public class PassSelectionTests
{
    private static readonly Shader Replacement = Shader.FromSource("""
        Shader "Test/Replace"
        Tags RenderType=Opaque
        Pass "Solid"
        EndPass
        Pass "Glass"
          Tags RenderType=Transparent
        EndPass
        Pass "AlsoSolid"
        EndPass
        """);

    public PassSelectionTests() => ShaderGlobals.ResetForTests();

    public static TheoryData<string, string, int[]> Pairings => new()
    {
        // The material's shader, the tag, and the replacement passes drawn.
        { "Test/PlainOpaque", "RenderType", new[] { 0, 2 } },       // a shader known by name: "Opaque" from its queue
        { "Test/Transparent Thing", "RenderType", new[] { 1 } },   // a guessed transparent queue
        { "Test/Special", "RenderType", System.Array.Empty<int>() }, // declares a value no pass has: not drawn
        { "Test/Special", "LightMode", System.Array.Empty<int>() },  // lacks the tag: not drawn
        { "Test/Special", "", new[] { 0, 1, 2 } },                // no tag: every pass
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void AReplacementShaderDrawsThePassesWhoseTagMatchesTheMaterialShaders(string shader, string tag, int[] passes)
    {
        Shader.FromSource("Shader \"Test/Special\"\nTags RenderType=Special\n");
        var choice = PassSelection.For(new Material(shader), Replacement, tag);
        Assert.Same(Replacement, choice.Shader);
        Assert.Equal(passes, choice.Passes);
        Assert.Equal(passes.Length > 0, choice.Draws);
    }

    [Fact]
    public void WithoutReplacementAMaterialDrawsEveryPassOfItsShaderAndNoMaterialTheDefault()
    {
        var own = PassSelection.For(new Material(Replacement), null, "RenderType");
        Assert.Equal(new[] { 0, 1, 2 }, own.Passes);
        var none = PassSelection.For(null, null, null);
        Assert.Equal(new[] { 0 }, none.Passes);
        Assert.False(none.Shader.DrawPasses[0].HasProgram);
    }

    [Fact]
    public void AShaderAboveItsMaximumLevelOfDetailDrawsTheDefaultPassUntilTheLimitIsRaised()
    {
        var rich = Shader.FromSource("Shader \"Test/Rich\"\nLOD 300\nPass \"A\"\nEndPass\nPass \"B\"\nEndPass\n");
        var material = new Material(rich);
        Assert.Equal(new[] { 0, 1 }, PassSelection.For(material, null, null).Passes);
        rich.MaximumLod = 300;
        Assert.Same(rich, PassSelection.For(material, null, null).Shader);
        rich.MaximumLod = 200;
        var lowered = PassSelection.For(material, null, null);
        Assert.NotSame(rich, lowered.Shader);
        Assert.Equal(new[] { 0 }, lowered.Passes);
        Assert.False(lowered.Shader.DrawPasses[0].HasProgram);
        rich.MaximumLod = int.MaxValue;
    }

    [Fact]
    public void UniformsTakeGlobalsThenShaderDefaultsThenTheMaterialsOwnValues()
    {
        var shader = Shader.FromSource("""
            Shader "Test/Uniforms"
            Property _Color Color 0 1 0 1
            Property _Cut Float 0.5
            Property _Proj Matrix
            Property _Extra Texture
            """);
        ShaderGlobals.SetFloat("_Cut", 9);
        ShaderGlobals.SetFloat("_Time", 3);
        var m = new Material(shader);
        var tex = new Texture(1, 1, "t");
        m.SetTexture("_Extra", tex);
        m.SetMatrix("_Proj", Matrix4x4.CreateScale(2));
        var u = PassSelection.Uniforms(m, shader);
        Assert.Equal(3f, u["_Time"].Float);                      // a global
        Assert.Equal(0.5f, u["_Cut"].Float);                     // the default beats the global
        Assert.Equal(new Vector4(0, 1, 0, 1), u["_Color"].Vector); // the default where the material sets none
        Assert.Equal(Matrix4x4.CreateScale(2), u["_Proj"].Matrix);
        Assert.Same(tex, u["_Extra"].Texture);
        m.SetFloat("_Cut", 0.1f);
        m.Color = new Color(1, 0, 0);
        u = PassSelection.Uniforms(m, shader);
        Assert.Equal(0.1f, u["_Cut"].Float);
        Assert.Equal(new Vector4(1, 0, 0, 1), u["_Color"].Vector);

        var copy = new Material(m);
        Assert.Equal(Matrix4x4.CreateScale(2), copy.GetMatrix("_Proj")); // copies carry matrices too
        ShaderGlobals.ResetForTests();
    }
}
