using System.Numerics;
using System.Runtime.CompilerServices;
using Runtime.Raylib.Text;
using Widgets;
using Widgets.Rendering;

namespace Runtime.Raylib.Drawing;

using DrawMode = Raylib_cs.DrawMode;
using PixelFormat = Raylib_cs.PixelFormat;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// Draws the widget toolkit's draw list of the frame, in its order, over what the cameras drew: quads with
/// their texture and vertex colours placed by each item's screen transform, text runs through the fallback
/// painter, and each item's clip rectangle as a scissor. Soft clip edges are drawn hard.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private sealed class Upload
    {
        public Texture2D Texture;
        public int Version = int.MinValue;
    }

    private readonly FallbackTextPainter _text;
    private readonly ConditionalWeakTable<UiTexture, Upload> _uploads = new();
    private readonly List<(WeakReference<UiTexture> Owner, Upload Upload)> _all = new();

    public UiPainter(FallbackTextPainter text) => _text = text;

    public void Draw(IReadOnlyList<UiDrawItem> items)
    {
        foreach (var item in items)
        {
            bool clipped = false;
            if (item.HasClip)
            {
                var c = item.Clip;
                int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
                int x1 = (int)MathF.Ceiling(c.Right), y1 = (int)MathF.Ceiling(c.Bottom);
                if (x1 <= x0 || y1 <= y0) continue;
                Rlgl.DrawRenderBatchActive();
                RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                clipped = true;
            }
            try
            {
                if (item.VertexCount >= 4) DrawQuads(item);
                foreach (var run in item.TextRuns)
                {
                    var p = Vector3.Transform(new Vector3(run.Position, 0), item.ToScreen);
                    var c = run.Color;
                    _text.Draw(run.Text, new Vector2(p.X, p.Y), run.FontSize, new RColor(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)));
                }
            }
            finally
            {
                if (clipped) { Rlgl.DrawRenderBatchActive(); RL.EndScissorMode(); }
            }
        }
    }

    private void DrawQuads(UiDrawItem item)
    {
        var texture = item.Texture ?? item.Material?.MainTexture;
        uint id = texture != null && GpuTexture(texture) is Texture2D t ? t.Id : Rlgl.GetTextureIdDefault();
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
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe Texture2D? GpuTexture(UiTexture texture)
    {
        if (texture.Pixels == null || texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4)
            return null;
        if (!_uploads.TryGetValue(texture, out var up))
        {
            up = new Upload();
            _uploads.Add(texture, up);
            _all.Add((new WeakReference<UiTexture>(texture), up));
        }
        if (up.Version != texture.Version || up.Texture.Id == 0)
        {
            fixed (byte* p = texture.Pixels)
            {
                if (up.Texture.Id == 0)
                {
                    var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    up.Texture = RL.LoadTextureFromImage(image);
                    RL.SetTextureFilter(up.Texture, Raylib_cs.TextureFilter.Bilinear);
                }
                else RL.UpdateTexture(up.Texture, p);
            }
            up.Version = texture.Version;
        }
        return up.Texture;
    }

    /// <summary>Frees uploads of textures that were collected.</summary>
    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Owner.TryGetTarget(out _)) continue;
            if (_all[i].Upload.Texture.Id != 0) RL.UnloadTexture(_all[i].Upload.Texture);
            _all.RemoveAt(i);
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var (_, up) in _all) if (up.Texture.Id != 0) RL.UnloadTexture(up.Texture);
        _all.Clear();
    }
}
