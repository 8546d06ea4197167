using Widgets.Rendering;

namespace Widgets;

/// <summary>
/// Consecutive widgets of one panel (by depth) that share material and texture, drawn as one item. Its
/// render queue and sorting order are what effects use to place themselves above or below it.
/// </summary>
public sealed class DrawBatch
{
    internal readonly List<Widget> Members = new();

    internal DrawBatch(ClipPanel panel) => Panel = panel;

    public ClipPanel Panel { get; }
    public UiDrawItem Item { get; } = new();
    public int RenderQueue { get => Item.RenderQueue; internal set => Item.RenderQueue = value; }
    public int SortingOrder { get => Item.SortingOrder; internal set => Item.SortingOrder = value; }

    /// <summary>The batch's own material instance; render callbacks write into it.</summary>
    public UiMaterial Material { get; internal set; } = new();

    public UiTexture? Texture => Item.Texture;
    public IReadOnlyList<Widget> Widgets => Members;
    public int VertexCount => Item.VertexCount;

    /// <summary>Set when a member has a render callback (such a batch holds that widget alone).</summary>
    internal Widget? Callback;

    /// <summary>The shared material the members draw with (the batch holds a copy).</summary>
    internal UiMaterial? SourceMaterial;
}
