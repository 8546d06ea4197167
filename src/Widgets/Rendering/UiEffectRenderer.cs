using Runtime;

namespace Widgets.Rendering;

/// <summary>
/// An engine renderer shown among the UI (a particle effect, a model): it has its own render queue and
/// sorting order and is drawn in order with the panels' batches. Subclasses fill <see cref="Item"/> with
/// their geometry; the base keeps the queue, sorting order and layer in step.
/// </summary>
public class UiEffectRenderer : Component
{
    private static readonly List<UiEffectRenderer> Live = new();

    public int RenderQueue { get; set; } = 3000;
    public int SortingOrder { get; set; }
    public UiMaterial Material { get; set; } = new();
    public UiDrawItem Item { get; } = new() { Kind = UiDrawItemKind.Effect };

    // The list itself, not a read-only view: a foreach through the interface boxes an enumerator every frame.
    internal static List<UiEffectRenderer> All => Live;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Called once per frame before the draw list is ordered; fill <see cref="Item"/>'s geometry here.</summary>
    protected internal virtual void Prepare() { }

    internal void Sync()
    {
        Prepare();
        Item.RenderQueue = RenderQueue;
        Item.SortingOrder = SortingOrder;
        Item.Material = Material;
        Item.Texture ??= Material.MainTexture;
        if (Item.Name.Length == 0) Item.Name = Name;
    }
}
