using System.Numerics;

namespace Runtime;

/// <summary>
/// Immediate drawing for effects inside a camera's post-render step: a matrix stack with an orthographic 0..1
/// projection, a material pass, and quads given corner by corner with colour and texture coordinate. Quads
/// drawn under the 0..1 projection cover the camera's viewport (origin bottom-left); the back end draws them
/// with the rest of the camera's immediate items. Outside a post-render step nothing is collected.
/// Main thread only.
/// </summary>
public static class ImmediateMode
{
    private static readonly Stack<(Matrix4x4 ModelView, Matrix4x4 Projection, bool Ortho)> Saved = new();
    private static Matrix4x4 _modelView = Matrix4x4.Identity, _projection = Matrix4x4.Identity;
    private static bool _ortho;
    private static Material? _material;
    private static int _pass;
    private static DrawItem? _open;
    private static readonly List<DrawVertex> Pending = new();
    private static Vector2 _uv;
    private static Color32 _color = new(255, 255, 255, 255);

    /// <summary>The camera's immediate list while its post-render step runs; null otherwise.</summary>
    public static DrawList? Target { get; internal set; }

    public static int Depth => Saved.Count;
    public static bool IsOrthographic => _ortho;
    public static int Pass => _pass;

    public static void PushMatrix() => Saved.Push((_modelView, _projection, _ortho));

    public static void PopMatrix()
    {
        if (Saved.Count == 0) { EngineLog.Warning("ImmediateMode.PopMatrix without a push"); return; }
        (_modelView, _projection, _ortho) = Saved.Pop();
    }

    /// <summary>A projection over 0..1 in x and y: quads are given in viewport fractions.</summary>
    public static void LoadOrtho()
    {
        _projection = Matrix4x4.CreateOrthographicOffCenter(0, 1, 0, 1, -1, 100);
        _modelView = Matrix4x4.Identity;
        _ortho = true;
    }

    /// <summary>The material (and its pass) the next quads draw with.</summary>
    public static bool SetPass(Material? material, int pass = 0)
    {
        _material = material;
        _pass = pass;
        return material != null;
    }

    /// <summary>Starts a run of quads (four vertices each).</summary>
    public static void BeginQuads()
    {
        Pending.Clear();
        _open = new DrawItem { Space = DrawSpace.Normalized, Material = _material, Pass = _pass, Texture = _material?.MainTexture, Source = "immediate" };
        if (_material != null) _open.RenderQueue = _material.RenderQueue;
    }

    public static void Color(Color c) => _color = c.ToColor32();

    /// <summary>A texture coordinate with its origin bottom-left, as the corners (the engine's own runs top-down).</summary>
    public static void TexCoord(float u, float v) => _uv = new Vector2(u, 1f - v);

    /// <summary>A corner; under the 0..1 projection x and y are viewport fractions, origin bottom-left.</summary>
    public static void Vertex(float x, float y, float z)
    {
        if (_open == null) return;
        var p = Vector3.Transform(new Vector3(x, y, z), _modelView);
        Pending.Add(new DrawVertex(p, _uv, _color));
        if (Pending.Count == 4)
        {
            _open.AddQuad(Pending[0], Pending[1], Pending[2], Pending[3]);
            Pending.Clear();
        }
    }

    /// <summary>Ends the run; its quads join the camera's immediate items (nothing outside a post-render step).</summary>
    public static void End()
    {
        var item = _open;
        _open = null;
        Pending.Clear();
        if (item == null || item.Vertices.Count == 0) return;
        Target?.Add(item);
    }

    /// <summary>
    /// One quad over the whole viewport with a material's pass, texture coordinates 0..1 at its corners, at
    /// depth <paramref name="z"/>; the matrices are as before afterwards.
    /// </summary>
    public static void DrawViewportQuad(Material material, int pass = 0, float z = 0.1f)
    {
        PushMatrix();
        LoadOrtho();
        SetPass(material, pass);
        BeginQuads();
        TexCoord(0, 0); Vertex(0, 0, z);
        TexCoord(1, 0); Vertex(1, 0, z);
        TexCoord(1, 1); Vertex(1, 1, z);
        TexCoord(0, 1); Vertex(0, 1, z);
        End();
        PopMatrix();
    }

    /// <summary>Back to an empty state (each post-render step starts here).</summary>
    internal static void Reset()
    {
        Saved.Clear();
        _modelView = _projection = Matrix4x4.Identity;
        _ortho = false;
        _material = null;
        _pass = 0;
        _open = null;
        Pending.Clear();
        _color = new Color32(255, 255, 255, 255);
        _uv = Vector2.Zero;
    }
}
