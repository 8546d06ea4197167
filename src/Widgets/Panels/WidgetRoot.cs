using Runtime;

namespace Widgets;

/// <summary>
/// Top of a UI tree. UI units are pixels of a screen <see cref="ManualHeight"/> high; the root scales itself by
/// 2 / active height so that the orthographic UI camera (size 1) shows exactly that height.
/// </summary>
public sealed class WidgetRoot : Component
{
    private static readonly List<WidgetRoot> Live = new();

    public int ManualHeight { get; set; } = 720;
    public int ManualWidth { get; set; } = 1280;
    public int MinimumHeight { get; set; } = 320;
    public int MaximumHeight { get; set; } = 1536;

    /// <summary>Height of the screen in UI units (the manual height, kept within the minimum and maximum).</summary>
    public int ActiveHeight => Math.Clamp(ManualHeight, MinimumHeight, MaximumHeight);

    /// <summary>World units per UI unit.</summary>
    public float PixelSizeAdjustment => 2f / ActiveHeight;

    /// <summary>The root of the given world (the first live one), or null.</summary>
    public static WidgetRoot? Find(World world)
    {
        foreach (var r in Live) if (r.World == world && Alive.Is(r)) return r;
        return null;
    }

    public static WidgetRoot? FindInParents(SceneObject? o) => o?.GetComponentInParent<WidgetRoot>();

    protected override void OnWake() => ApplyScale();
    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);
    protected override void OnUpdate() => ApplyScale();

    public void ApplyScale()
    {
        float s = PixelSizeAdjustment;
        Owner.LocalScale = new System.Numerics.Vector3(s, s, s);
    }
}
