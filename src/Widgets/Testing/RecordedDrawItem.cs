using Widgets.Rendering;

namespace Widgets.Testing;

/// <summary>What the recording back end noted of one draw item.</summary>
public sealed record RecordedDrawItem(
    UiDrawItemKind Kind, int RenderQueue, int SortingOrder, string? Texture, ScreenRect? Clip,
    int VertexCount, int VisibleQuads, string Name, string Text);
