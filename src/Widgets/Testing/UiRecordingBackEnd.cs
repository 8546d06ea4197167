using Runtime;
using Widgets.Rendering;

namespace Widgets.Testing;

/// <summary>A headless back end that draws nothing and keeps, per frame, the UI draw items in drawing order.</summary>
public sealed class UiRecordingBackEnd : IDrawBackEnd
{
    public List<List<RecordedDrawItem>> Frames { get; } = new();

    public List<RecordedDrawItem> Last => Frames.Count > 0 ? Frames[^1] : new();

    public void DrawFrame(World world)
    {
        var frame = new List<RecordedDrawItem>();
        foreach (var i in UiDrawList.Build(world))
            frame.Add(new RecordedDrawItem(i.Kind, i.RenderQueue, i.SortingOrder, i.Texture?.Name,
                i.HasClip ? i.Clip : null, i.VertexCount, i.Kind == UiDrawItemKind.Text ? i.VertexCount / 4 : i.VisibleQuadCount(),
                i.Name, string.Concat(i.TextRuns.Select(r => r.Text)), i.HasClip ? i.ClipSoftness : default));
        Frames.Add(frame);
    }
}
