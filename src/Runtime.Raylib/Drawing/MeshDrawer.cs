using System.Numerics;

namespace Runtime.Raylib.Drawing;

using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

/// <summary>
/// Draws mesh renderers and skinned mesh renderers from their GPU buffers with the camera's matrices and a
/// depth test: one draw per native part, with the material of its sub-mesh (main texture and colour). A
/// skinned renderer draws its posed mesh, whose vertices are already in world space. Materials without a program
/// of their own draw with a plain program that also applies the main texture's offset and scale ("_MainTex_ST"),
/// so scrolling and sprite-sheet materials move in the window too.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    private readonly GpuMeshes _meshes;
    private readonly GpuTextures _textures;
    private readonly PassBinder _binder;
    private RMaterial? _material;
    private Raylib_cs.Shader _defaultShader;
    private bool _ownsDefaultShader;
    private int _mainTexStLoc = -1;

    // The native default program with the texture coordinates taken through "_MainTex_ST" (scale xy, offset zw).
    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public MeshDrawer(GpuMeshes meshes, GpuTextures textures, PassBinder binder)
    {
        _meshes = meshes;
        _textures = textures;
        _binder = binder;
    }

    /// <summary>True when the renderer is one this drawer handles (drawn or skipped); false leaves it to the draw-item path.</summary>
    public bool TryDraw(Renderer r, DrawListPainter painter)
    {
        if (Geometry(r) is not var (mesh, world)) return false;
        if (painter.World is not DrawListPainter.WorldView wv) return false;
        Draw(mesh, world, r.Material, r.MaterialFor, wv, painter);
        return true;
    }

    /// <summary>What a mesh or skinned renderer draws: its mesh and model matrix (a posed mesh is already in world space); null for others.</summary>
    private static (Mesh? Mesh, Matrix4x4 World)? Geometry(Renderer r) => r switch
    {
        MeshRenderer m => (m.Mesh, m.Owner.WorldMatrix),
        SkinnedMeshRenderer s => (s.PosedMesh, Matrix4x4.Identity),
        _ => null,
    };

    /// <summary>
    /// Mesh and skinned renderers drawn again with one material for every sub-mesh (a projector's receivers): each
    /// pass is bound once for all of them.
    /// </summary>
    public void DrawAllWith(IReadOnlyList<Renderer> receivers, Material material, DrawListPainter painter)
    {
        if (painter.World is not DrawListPainter.WorldView wv || receivers.Count == 0) return;
        var native = NativeMaterial();
        var choice = PassSelection.For(material, null, null);
        foreach (int pass in choice.Passes)
        {
            var bound = BindPass(ref native, material, choice.Shader, pass, wv, painter);
            try
            {
                foreach (var r in receivers)
                {
                    if (Geometry(r) is not var (mesh, world) || mesh == null || mesh.Vertices.Length == 0) continue;
                    var model = Matrix4x4.Transpose(world);
                    foreach (var part in _meshes.For(mesh, false))
                    {
                        RL.DrawMesh(part.Native, native, model);
                        _meshes.CountDraw();
                    }
                }
            }
            finally { _binder.End(bound, painter); }
        }
        _material = native with { Shader = _defaultShader };
    }

    /// <summary>Enters the world pass for the material's queue and binds one shader pass into the native material.</summary>
    private PassBinder.Bound BindPass(ref RMaterial native, Material? m, Shader shader, int pass, DrawListPainter.WorldView wv, DrawListPainter painter)
    {
        painter.EnterWorld(wv, (m?.RenderQueue ?? RenderQueues.Geometry) >= RenderQueues.Transparent);
        var bound = _binder.Begin(m, shader, pass, world: true);
        native.Shader = bound.Program?.Native ?? _defaultShader;
        SetMaterial(ref native, m);
        return bound;
    }

    private RMaterial NativeMaterial()
    {
        if (_material == null)
        {
            _material = RL.LoadMaterialDefault();
            _defaultShader = _material.Value.Shader;
            var plain = RL.LoadShaderFromMemory(PlainVertex, GpuShaders.DefaultFragment);
            if (RL.IsShaderValid(plain))
            {
                _defaultShader = plain;
                _ownsDefaultShader = true;
                _mainTexStLoc = RL.GetShaderLocation(plain, "_MainTex_ST");
                _material = _material.Value with { Shader = plain };
            }
            else EngineLog.Error("plain mesh program did not compile; texture offset and scale are not drawn");
        }
        return _material.Value;
    }

    /// <summary>A mesh queued from code for this frame, with one material for every sub-mesh.</summary>
    public void DrawQueued(Graphics.QueuedMesh q, DrawListPainter painter)
    {
        if (painter.World is DrawListPainter.WorldView wv) Draw(q.Mesh, q.Matrix, q.Material, _ => q.Material, wv, painter);
    }

    private void Draw(Mesh? mesh, Matrix4x4 world, Material? first, Func<int, Material?> materialFor, DrawListPainter.WorldView wv, DrawListPainter painter)
    {
        if (mesh == null || mesh.Vertices.Length == 0) return;
        var parts = _meshes.For(mesh, first?.ShaderName == GpuMeshes.LitShader);
        if (parts.Count == 0) return;
        var material = NativeMaterial();
        var model = Matrix4x4.Transpose(world); // the native side multiplies column vectors
        foreach (var part in parts)
        {
            var m = materialFor(part.SubMesh);
            var choice = painter.Replacement is { } r ? PassSelection.For(m, r.Shader, r.Tag) : PassSelection.For(m, null, null);
            foreach (int pass in choice.Passes)
            {
                var bound = BindPass(ref material, m, choice.Shader, pass, wv, painter);
                try
                {
                    RL.DrawMesh(part.Native, material, model);
                    _meshes.CountDraw();
                }
                finally { _binder.End(bound, painter); }
            }
        }
        _material = material with { Shader = _defaultShader };
    }

    private unsafe void SetMaterial(ref RMaterial material, Material? m)
    {
        var texture = m?.MainTexture;
        uint id = Rlgl.GetTextureIdDefault();
        var gpu = texture != null ? _textures.ForSampling(texture) : null;
        var map = material.Maps;
        if (gpu is Raylib_cs.Texture2D t) map[0].Texture = t;
        else map[0].Texture = new Raylib_cs.Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        var colour = m?.Color ?? Color.White;
        // Afterimages and other fading meshes carry their fade as "_Opacity"; without shader programs it scales alpha.
        if (m != null && m.Floats.TryGetValue("_Opacity", out float opacity)) colour = colour with { A = colour.A * Math.Clamp(opacity, 0f, 1f) };
        var c = colour.ToColor32();
        map[0].Color = new RColor(c.R, c.G, c.B, c.A);
        if (_mainTexStLoc >= 0 && material.Shader.Id == _defaultShader.Id)
        {
            var st = m != null && m.Vectors.TryGetValue(Material.MainTextureName + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);
            RL.SetShaderValue(_defaultShader, _mainTexStLoc, st, Raylib_cs.ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose()
    {
        // The default material shares the default shader and texture; only its map array is ours.
        if (_material is RMaterial m) unsafe { RL.MemFree(m.Maps); }
        if (_ownsDefaultShader) RL.UnloadShader(_defaultShader);
        _ownsDefaultShader = false;
        _material = null;
    }
}
