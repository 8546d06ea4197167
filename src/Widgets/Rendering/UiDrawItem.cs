using System.Numerics;
using Runtime;

namespace Widgets.Rendering;

/// <summary>
/// One draw of the UI, as the back end receives it. Vertices come in groups of four (one quad, drawn as the
/// triangles 0-1-2 and 0-2-3) in item space; <see cref="ToScreen"/> takes item space to screen pixels
/// (origin top left, y down). When <see cref="HasClip"/> is set, nothing outside <see cref="Clip"/> is drawn;
/// <see cref="ClipSoftness"/> is the width of the fade inside its edges. Items are reused from frame to
/// frame: a back end reads them during the draw and keeps no reference.
/// </summary>
public sealed class UiDrawItem : IScreenItem
{
    public UiDrawItemKind Kind { get; set; }
    public int RenderQueue { get; set; }
    public int SortingOrder { get; set; }
    public UiTexture? Texture { get; set; }
    public UiMaterial? Material { get; set; }
    public bool HasClip { get; set; }
    public ScreenRect Clip { get; set; }
    public Vector2 ClipSoftness { get; set; }
    public UiVertex[] Vertices { get; set; } = [];
    public int VertexCount { get; set; }
    public Matrix4x4 ToScreen { get; set; } = Matrix4x4.Identity;
    public List<TextRun> TextRuns { get; } = new();

    /// <summary>Bumped whenever vertices or text change; lets a back end cache uploaded geometry.</summary>
    public int Version { get; set; }

    /// <summary>Vertices rewritten since the engine copy was last brought up to date: [DirtyFrom, DirtyTo).</summary>
    internal int DirtyFrom = int.MaxValue, DirtyTo = -1;
    /// <summary>Everything must be copied again (rebuilt batch).</summary>
    internal bool FullDirty = true;

    internal void MarkRange(int from, int count)
    {
        DirtyFrom = Math.Min(DirtyFrom, from);
        DirtyTo = Math.Max(DirtyTo, from + count);
    }

    internal void ClearDirty()
    {
        DirtyFrom = int.MaxValue;
        DirtyTo = -1;
        FullDirty = false;
    }

    /// <summary>Position in the frame's submission order (batches by panel, then effects, then developer GUI).</summary>
    internal int Submission { get; set; }

    /// <summary>Diagnostic name (panel and first widget, or the effect).</summary>
    public string Name { get; set; } = "";

    Texture? IScreenItem.Texture => (Texture ?? Material?.MainTexture)?.Engine;

    string? IScreenItem.ShaderName => Material?.ShaderName;

    Rect IScreenItem.Clip => new(Clip.X, Clip.Y, Clip.Width, Clip.Height);

    int IScreenItem.TextCount => TextRuns.Count;

    ScreenText IScreenItem.GetText(int index)
    {
        var r = TextRuns[index];
        return new ScreenText(r.Text, r.Position, r.FontSize, r.Color);
    }

    /// <summary>Screen position of vertex <paramref name="i"/>.</summary>
    public Vector2 ScreenPosition(int i)
    {
        var p = Vector3.Transform(Vertices[i].Position, ToScreen);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Counts the quads whose screen bounds overlap the clip rectangle (all of them when unclipped).</summary>
    public int VisibleQuadCount()
    {
        int quads = VertexCount / 4, visible = 0;
        for (int q = 0; q < quads; q++)
        {
            if (!HasClip) { visible++; continue; }
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                var s = ScreenPosition(q * 4 + k);
                x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
            }
            if (Clip.Overlaps(new ScreenRect(x0, y0, x1 - x0, y1 - y0))) visible++;
        }
        return visible;
    }
}
