using Widgets.Rendering;

namespace Widgets.Testing;

/// <summary>What the recording back end noted of one draw item; <see cref="ClipSoftness"/> is the fade width inside the clip edges (screen pixels).</summary>
public sealed record RecordedDrawItem(
    UiDrawItemKind Kind, int RenderQueue, int SortingOrder, string? Texture, ScreenRect? Clip,
    int VertexCount, int VisibleQuads, string Name, string Text, System.Numerics.Vector2 ClipSoftness = default);
