using Runtime;

namespace Widgets;

/// <summary>Marks the object that dragged items move under while they are dragged (so they draw above the rest).</summary>
public sealed class DragLayer : Component
{
    private static readonly List<DragLayer> Live = new();

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    public static DragLayer? Find(World world)
    {
        foreach (var d in Live) if (d.World == world && d.IsActiveAndEnabled) return d;
        return null;
    }
}
