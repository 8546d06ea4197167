using System.Numerics;
using Runtime.Raylib.Text;

namespace Runtime.Raylib.Drawing;

using DrawMode = Raylib_cs.DrawMode;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// Draws the frame's screen items (<see cref="ScreenOverlay"/>: the UI's draw list), in their order, over what
/// the cameras drew: quads with their texture and vertex colours placed by each item's screen transform, text
/// runs through the fallback painter, and each item's clip rectangle as a scissor; an item with a clip softness
/// draws through <see cref="SoftClipShader"/>, whose alpha falls across the softness inside the edges.
/// </summary>
internal sealed class UiPainter
{
    private readonly GpuTextures _textures;
    private readonly FallbackTextPainter _text;
    private readonly SoftClipShader _softClip = new();

    public UiPainter(GpuTextures textures, FallbackTextPainter text)
    {
        _textures = textures;
        _text = text;
    }

    public void Draw(IReadOnlyList<IScreenItem> items)
    {
        for (int i = 0; i < items.Count; i++) // by index: a foreach over the interface would box its enumerator
        {
            var item = items[i];
            bool clipped = false, soft = false;
            if (item.HasClip)
            {
                var c = item.Clip;
                int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
                int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
                if (x1 <= x0 || y1 <= y0) continue;
                Rlgl.DrawRenderBatchActive();
                RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                clipped = true;
                var softness = item.ClipSoftness;
                if (softness.X > 0 || softness.Y > 0) soft = _softClip.Begin(c, softness);
            }
            try
            {
                if (item.VertexCount >= 4)
                {
                    bool additive = Blending.IsAdditive(item.ShaderName);
                    if (additive) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                    DrawQuads(item);
                    if (additive) RL.EndBlendMode();
                }
                for (int r = 0; r < item.TextCount; r++)
                {
                    var run = item.GetText(r);
                    var p = Vector3.Transform(new Vector3(run.Position, 0), item.ToScreen);
                    var c = run.Color;
                    _text.Draw(run.Text, new Vector2(p.X, p.Y), run.FontSize, new RColor(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)));
                }
            }
            finally
            {
                if (clipped) { Rlgl.DrawRenderBatchActive(); RL.EndScissorMode(); }
                if (soft) _softClip.End();
            }
        }
    }

    private void DrawQuads(IScreenItem item)
    {
        var texture = item.Texture;
        uint id = texture != null && _textures.ForSampling(texture) is Texture2D t ? t.Id : Rlgl.GetTextureIdDefault();
        bool flipV = texture is RenderTexture; // a camera's target is stored bottom row first
        var verts = item.Vertices;
        int count = Math.Min(item.VertexCount, verts.Length) / 4 * 4;
        var m = item.ToScreen;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                var p = Vector3.Transform(v.Position, m);
                Rlgl.Color4ub(Byte(v.Color.X), Byte(v.Color.Y), Byte(v.Color.Z), Byte(v.Color.W));
                Rlgl.TexCoord2f(v.Uv.X, flipV ? 1 - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
