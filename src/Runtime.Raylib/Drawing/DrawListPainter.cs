using System.Numerics;
using Runtime.Raylib.Text;

namespace Runtime.Raylib.Drawing;

using DrawMode = Raylib_cs.DrawMode;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

/// <summary>
/// Draws a camera's draw list into the current target: items by render queue (insertion order within a queue),
/// each clipped to its rectangle by the scissor, triangles textured or plain, text through the fallback painter.
/// </summary>
internal sealed class DrawListPainter
{
    private readonly GpuTextures _textures;
    private readonly FontPainters _fonts;
    private readonly PassBinder _binder;

    public DrawListPainter(GpuTextures textures, FontPainters fonts, PassBinder binder)
    {
        _textures = textures;
        _fonts = fonts;
        _binder = binder;
    }

    /// <summary>The drawing camera's replacement shader and tag while it draws its renderers; null otherwise.</summary>
    public (Shader Shader, string? Tag)? Replacement { get; set; }

    /// <summary>The shader and passes an item draws with: the replacement's for world items under one, else its material's.</summary>
    private PassSelection.Choice ChoiceFor(DrawItem item)
    {
        if (item.Space == DrawSpace.World && Replacement is { } r) return PassSelection.For(item.Material, r.Shader, r.Tag);
        var choice = PassSelection.For(item.Material, null, null);
        return item.Pass >= 0 && item.Pass < choice.Shader.DrawPasses.Count ? choice with { Passes = PassSelection.Only(item.Pass) } : choice;
    }

    /// <summary>
    /// A camera's world view while it draws: world triangles then go to the GPU with the camera's matrices and
    /// a depth test, so they are clipped at the near plane and hide each other by distance.
    /// </summary>
    /// <remarks>
    /// The back end keeps one per camera nesting level and refills it for each camera: world passes are told
    /// apart by reference, and a camera's pass always ends with <see cref="LeaveWorld"/> before the next refill.
    /// </remarks>
    public sealed class WorldView
    {
        public Matrix4x4 View { get; private set; }
        public Matrix4x4 Projection { get; private set; }
        public Rect Viewport { get; private set; }
        public int TargetWidth { get; private set; }
        public int TargetHeight { get; private set; }

        public WorldView Set(Matrix4x4 view, Matrix4x4 projection, Rect viewport, int targetWidth, int targetHeight)
        {
            (View, Projection, Viewport, TargetWidth, TargetHeight) = (view, projection, viewport, targetWidth, targetHeight);
            return this;
        }
    }

    /// <summary>Set by the back end around a camera's drawing; null draws world items by projecting on the CPU.</summary>
    public WorldView? World { get; set; }

    /// <summary>
    /// The viewport in target pixels (origin top-left) and the world-to-viewport-pixels transform. A camera
    /// that covers only part of its target passes that part as <paramref name="bounds"/>: nothing is drawn
    /// outside it.
    /// </summary>
    public void Draw(DrawList list, Rect viewport, Matrix4x4 worldToViewport, Rect? bounds = null)
    {
        if (list.Count == 0) return;
        // Drawing an item runs no outside code, so one ordering buffer serves every list; the guard is for safety.
        var ordered = _ordering ? new List<DrawItem>() : _ordered;
        bool outer = _ordering;
        _ordering = true;
        try
        {
            list.InDrawOrder(ordered);
            for (int i = 0; i < ordered.Count; i++) DrawItem(ordered[i], viewport, worldToViewport, bounds);
        }
        finally
        {
            ordered.Clear(); // the items are not kept alive by the buffer
            _ordering = outer;
        }
    }

    private readonly List<DrawItem> _ordered = new();
    private bool _ordering;

    public void DrawItem(DrawItem item, Rect viewport, Matrix4x4 worldToViewport, Rect? bounds = null)
    {
        bool worldOnly = item.Space == DrawSpace.World && World != null && item.Text == null;
        if (!worldOnly) LeaveWorld(); // pixel-space drawing needs the target's own matrices
        bool clipped = false;
        Rect? scissor = item.Clip is Rect clip ? ToPixels(clip, item.Space, viewport, worldToViewport) : null;
        if (bounds is Rect b) scissor = scissor is Rect s0 ? s0.Intersect(b) : b;
        if (scissor is Rect r)
        {
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
            if (x1 <= x0 || y1 <= y0) return; // clipped away entirely
            Rlgl.DrawRenderBatchActive();
            RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            clipped = true;
        }
        try
        {
            if (item.Vertices.Count > 0 && item.Indices.Count >= 3)
            {
                var choice = ChoiceFor(item);
                bool inWorld = item.Space == DrawSpace.World && World != null;
                foreach (int pass in choice.Passes)
                {
                    if (inWorld) EnterWorld(World!, item.RenderQueue >= RenderQueues.Transparent);
                    var bound = _binder.Begin(item.Material, choice.Shader, pass, inWorld);
                    try
                    {
                        if (inWorld) DrawWorldTriangles(item, World!);
                        else DrawTriangles(item, viewport, worldToViewport);
                    }
                    finally { _binder.End(bound, this); }
                }
            }
            if (item.Text is TextRun run)
            {
                var tint = Tint(item, run.Color.ToColor32());
                var p = ToPixels(run.Position, item.Space, viewport, worldToViewport);
                float size = item.Space == DrawSpace.Normalized ? run.Size * viewport.Height : run.Size;
                _fonts.For(run.Font).Draw(run.Text, p, size, tint);
            }
        }
        finally
        {
            if (clipped) { Rlgl.DrawRenderBatchActive(); RL.EndScissorMode(); }
        }
    }

    private void DrawTriangles(DrawItem item, Rect viewport, Matrix4x4 worldToViewport)
    {
        var texture = item.Texture ?? item.Material?.MainTexture;
        uint id = Rlgl.GetTextureIdDefault();
        bool flipV = false;
        if (texture != null && _textures.ForSampling(texture) is Raylib_cs.Texture2D gpu)
        {
            id = gpu.Id;
            flipV = texture is RenderTexture; // GL targets are stored bottom row first
        }
        var materialTint = item.Material != null ? item.Material.Color : Color.White;
        var verts = item.Vertices;
        var idx = item.Indices;
        // Each triangle goes out as a quad with its last corner twice: the batcher keeps a texture reliably only
        // for quads (switching texture inside triangle mode can leave a draw call in the wrong mode).
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Span<Vector2> corners = stackalloc Vector2[3];
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c3 = idx[i + 2];
            if ((uint)a >= (uint)verts.Count || (uint)b >= (uint)verts.Count || (uint)c3 >= (uint)verts.Count) continue;
            if (item.Space == DrawSpace.World)
            {
                // Triangles reaching behind a perspective camera are dropped rather than drawn inside out.
                if (!TryProject(verts[a].Position, viewport, worldToViewport, out corners[0]) ||
                    !TryProject(verts[b].Position, viewport, worldToViewport, out corners[1]) ||
                    !TryProject(verts[c3].Position, viewport, worldToViewport, out corners[2])) continue;
            }
            else
            {
                corners[0] = ToPixels(verts[a].Position, item.Space, viewport, worldToViewport);
                corners[1] = ToPixels(verts[b].Position, item.Space, viewport, worldToViewport);
                corners[2] = ToPixels(verts[c3].Position, item.Space, viewport, worldToViewport);
            }
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                int corner = Math.Min(k, 2);
                var v = verts[corner == 0 ? a : corner == 1 ? b : c3];
                var c = v.Color;
                Rlgl.Color4ub((byte)(c.R * materialTint.R), (byte)(c.G * materialTint.G), (byte)(c.B * materialTint.B), (byte)(c.A * materialTint.A));
                Rlgl.TexCoord2f(v.Uv.X, flipV ? 1 - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex2f(corners[corner].X, corners[corner].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private enum WorldPass { Off, Opaque, Transparent }

    private WorldPass _pass;
    private Matrix4x4 _savedProjection, _savedModelView;
    private WorldView? _passView;

    /// <summary>
    /// Switches the GPU to the camera's world matrices, viewport and depth test; consecutive world items share
    /// one switch. Transparent queues test depth without writing it.
    /// </summary>
    internal void EnterWorld(WorldView wv, bool transparent)
    {
        var want = transparent ? WorldPass.Transparent : WorldPass.Opaque;
        if (_pass == want && ReferenceEquals(_passView, wv)) return;
        Rlgl.DrawRenderBatchActive();
        if (_pass == WorldPass.Off || !ReferenceEquals(_passView, wv))
        {
            if (_pass == WorldPass.Off)
            {
                _savedProjection = Rlgl.GetMatrixProjection();
                _savedModelView = Rlgl.GetMatrixModelview();
            }
            var vp = wv.Viewport;
            // GL viewports count rows from the bottom.
            Rlgl.Viewport((int)vp.X, wv.TargetHeight - (int)(vp.Y + vp.Height), (int)vp.Width, (int)vp.Height);
            // The native side multiplies column vectors: hand it the transposes of our row-vector matrices.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(wv.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(wv.View));
            Rlgl.EnableDepthTest();
        }
        if (want == WorldPass.Transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        _pass = want;
        _passView = wv;
    }

    /// <summary>The depth test and writes of the current world pass again, after a shader pass changed them.</summary>
    internal void RestoreWorldState()
    {
        if (_pass == WorldPass.Off) return;
        Rlgl.EnableDepthTest();
        if (_pass == WorldPass.Transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
    }

    /// <summary>Back to the target's pixel space without depth test; called before screen items and at a camera's end.</summary>
    public void LeaveWorld()
    {
        if (_pass == WorldPass.Off || _passView is not WorldView wv) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.Viewport(0, 0, wv.TargetWidth, wv.TargetHeight);
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        _pass = WorldPass.Off;
        _passView = null;
    }

    private void DrawWorldTriangles(DrawItem item, WorldView wv)
    {
        EnterWorld(wv, item.RenderQueue >= RenderQueues.Transparent);
        var texture = item.Texture ?? item.Material?.MainTexture;
        uint id = Rlgl.GetTextureIdDefault();
        bool flipV = false;
        if (texture != null && _textures.ForSampling(texture) is Raylib_cs.Texture2D gpu)
        {
            id = gpu.Id;
            flipV = texture is RenderTexture;
        }
        var tint = item.Material != null ? item.Material.Color : Color.White;
        var verts = item.Vertices;
        var idx = item.Indices;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c3 = idx[i + 2];
            if ((uint)a >= (uint)verts.Count || (uint)b >= (uint)verts.Count || (uint)c3 >= (uint)verts.Count) continue;
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                var v = verts[k == 0 ? a : k == 1 ? b : c3];
                var c = v.Color;
                Rlgl.Color4ub((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A));
                Rlgl.TexCoord2f(v.Uv.X, flipV ? 1 - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static RColor Tint(DrawItem item, Color32 c)
    {
        var m = item.Material != null ? item.Material.Color : Color.White;
        return new RColor((byte)(c.R * m.R), (byte)(c.G * m.G), (byte)(c.B * m.B), (byte)(c.A * m.A));
    }

    /// <summary>A point of the item's space in target pixels.</summary>
    internal static Vector2 ToPixels(Vector3 p, DrawSpace space, Rect viewport, Matrix4x4 worldToViewport) => space switch
    {
        DrawSpace.Screen => new Vector2(viewport.X + p.X, viewport.Y + p.Y),
        DrawSpace.Normalized => new Vector2(viewport.X + p.X * viewport.Width, viewport.Y + (1 - p.Y) * viewport.Height),
        _ => Project(p, viewport, worldToViewport),
    };

    internal static Vector2 ToPixels(Vector2 p, DrawSpace space, Rect viewport, Matrix4x4 worldToViewport) =>
        ToPixels(new Vector3(p, 0), space, viewport, worldToViewport);

    private static Rect ToPixels(Rect r, DrawSpace space, Rect viewport, Matrix4x4 worldToViewport)
    {
        var a = ToPixels(new Vector3(r.X, r.Y, 0), space, viewport, worldToViewport);
        var b = ToPixels(new Vector3(r.XMax, r.YMax, 0), space, viewport, worldToViewport);
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static bool TryProject(Vector3 p, Rect viewport, Matrix4x4 m, out Vector2 pixels)
    {
        var v = Vector4.Transform(new Vector4(p, 1), m);
        pixels = default;
        if (v.W <= 1e-5f) return false;
        pixels = new Vector2(viewport.X + v.X / v.W, viewport.Y + v.Y / v.W);
        return true;
    }

    private static Vector2 Project(Vector3 p, Rect viewport, Matrix4x4 m)
    {
        var v = Vector4.Transform(new Vector4(p, 1), m);
        float w = MathF.Abs(v.W) < 1e-6f ? 1e-6f : v.W;
        return new Vector2(viewport.X + v.X / w, viewport.Y + v.Y / w);
    }
}
