using System.Numerics;

namespace Runtime.Raylib.Drawing;

using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using UniformType = Raylib_cs.ShaderUniformDataType;

/// <summary>
/// Puts a shader pass on the GPU around one draw: its program with the material's values as uniforms (floats,
/// colours and vectors as vec4, matrices, textures on their own units with "NAME_TexelSize"; "_MainTex" is the
/// draw's texture on unit 0), its blend factors, and in a camera's world pass its depth test, depth writes and face culling. A pass
/// with no program and no state of its own changes nothing (the widgets draw this way), so only shaders that
/// ask for more cost a batch flush.
/// </summary>
internal sealed class PassBinder
{
    private const int BlendAdd = 0x8006;
    private const int CullFaceFront = 0, CullFaceBack = 1;
    private const int FirstExtraTextureUnit = 4; // above the units the batcher hands out on its own
    private const int MaxExtraTextures = 4;

    private readonly GpuShaders _shaders;
    private readonly GpuTextures _textures;

    public PassBinder(GpuShaders shaders, GpuTextures textures)
    {
        _shaders = shaders;
        _textures = textures;
    }

    /// <summary>What <see cref="End"/> has to undo.</summary>
    public readonly record struct Bound(bool Flushed, bool Additive, GpuShaders.Program? Program, bool World, int ExtraTextures);

    /// <summary>True when the pass asks for nothing beyond the default program's alpha (or by-name additive) blend.</summary>
    public static bool IsPlain(Shader shader, ShaderPass pass) =>
        !pass.HasProgram && pass.Blend == null && !pass.BlendOff && pass.ZTest == DepthTest.LEqual && pass.ZWrite == null
        && pass.Cull == FaceCulling.Off && pass.WritesColor && shader.WritesColor;

    /// <summary>
    /// Binds pass <paramref name="pass"/> of <paramref name="shader"/> for a draw with <paramref name="material"/>;
    /// <paramref name="world"/> when the draw is in a camera's depth-tested world pass.
    /// </summary>
    public Bound Begin(Material? material, Shader shader, int pass, bool world)
    {
        var passes = shader.DrawPasses;
        var p = passes[Math.Clamp(pass, 0, passes.Count - 1)];
        bool additive = p.Blend == null && !p.BlendOff && Blending.IsAdditive(shader.Name);
        if (IsPlain(shader, p))
        {
            if (additive) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            return new Bound(false, additive, null, world, 0);
        }
        Rlgl.DrawRenderBatchActive();
        if (p.BlendOff) SetFactors(BlendFactor.One, BlendFactor.Zero);
        else if (p.Blend is { } b) SetFactors(b.Source, b.Destination);
        else if (additive) Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        if (world)
        {
            if (p.ZTest == DepthTest.Always) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
            if (p.ZWrite is bool zw) { if (zw) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); }
            if (p.Cull == FaceCulling.Off) Rlgl.DisableBackfaceCulling();
            else
            {
                Rlgl.EnableBackfaceCulling();
                // Meshes turn their front faces clockwise as seen by the camera; GL's front is counter-clockwise.
                // A camera drawing through a reflection sees every winding turned over, so it culls the other side.
                bool back = (p.Cull == FaceCulling.Back) != RenderState.InvertCulling;
                Rlgl.SetCullFace(back ? CullFaceFront : CullFaceBack);
            }
        }
        if (!p.WritesColor || !shader.WritesColor) Rlgl.ColorMask(false, false, false, false);
        int extra = 0;
        var program = _shaders.For(shader, pass);
        if (program != null)
        {
            RL.BeginShaderMode(program.Native);
            extra = SetUniforms(program, material, shader, world);
        }
        return new Bound(true, additive, program, world, extra);
    }

    /// <summary>Draws what the pass collected and puts back the default program and state.</summary>
    public void End(in Bound bound, DrawListPainter painter)
    {
        if (!bound.Flushed)
        {
            if (bound.Additive) RL.EndBlendMode();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (bound.Program != null) RL.EndShaderMode();
        for (int i = 0; i < bound.ExtraTextures; i++)
        {
            Rlgl.ActiveTextureSlot(FirstExtraTextureUnit + i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        if (bound.World) painter.RestoreWorldState();
    }

    private static void SetFactors(BlendFactor source, BlendFactor destination)
    {
        Rlgl.SetBlendFactors((int)source, (int)destination, BlendAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
    }

    private int SetUniforms(GpuShaders.Program program, Material? material, Shader shader, bool world)
    {
        var native = program.Native;
        int extra = 0;
        // World triangles from the batcher are already in world space: their model matrix is the identity.
        if (world) Matrix(program, "matModel", Matrix4x4.Identity);
        foreach (var (name, value) in PassSelection.Uniforms(material, shader))
        {
            int loc = program.Location(name);
            if (loc < 0) continue;
            switch (value.Kind)
            {
                case ShaderPropertyKind.Float:
                    RL.SetShaderValue(native, loc, value.Float, UniformType.Float);
                    break;
                case ShaderPropertyKind.Color:
                case ShaderPropertyKind.Vector:
                    RL.SetShaderValue(native, loc, value.Vector, UniformType.Vec4);
                    break;
                case ShaderPropertyKind.Matrix:
                    RL.SetShaderValueMatrix(native, loc, Matrix4x4.Transpose(value.Matrix)); // GL reads column vectors
                    break;
                case ShaderPropertyKind.Texture:
                    TexelSize(program, name, value.Texture);
                    if (name == Material.MainTextureName) { RL.SetShaderValue(native, loc, 0, UniformType.Sampler2D); break; }
                    if (extra >= MaxExtraTextures) break;
                    int unit = FirstExtraTextureUnit + extra++;
                    uint id = _textures.ForSampling(value.Texture) is Raylib_cs.Texture2D t ? t.Id : Rlgl.GetTextureIdDefault();
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id);
                    Rlgl.ActiveTextureSlot(0);
                    RL.SetShaderValue(native, loc, unit, UniformType.Sampler2D);
                    break;
            }
        }
        return extra;
    }

    /// <summary>"NAME_TexelSize" = (1 / width, 1 / height, width, height) of a bound texture, for programs that step by pixels.</summary>
    private static void TexelSize(GpuShaders.Program program, string name, Texture? texture)
    {
        if (!Alive.Is(texture) || texture!.Width == 0 || texture.Height == 0) return;
        int loc = program.Location(name + "_TexelSize");
        if (loc >= 0) RL.SetShaderValue(program.Native, loc, new Vector4(1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height), UniformType.Vec4);
    }

    private static void Matrix(GpuShaders.Program program, string name, Matrix4x4 m)
    {
        int loc = program.Location(name);
        if (loc >= 0) RL.SetShaderValueMatrix(program.Native, loc, Matrix4x4.Transpose(m));
    }
}
