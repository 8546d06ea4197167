using Runtime;
using Widgets;

/// <summary>
/// Keeps an effect just above the widget it sits under: every 30 frames (and in the first frame after it is
/// enabled) the renderers below get the render queue of the widget's draw call plus <see cref="offset"/>, or
/// 3000 plus the offset while the widget has no draw call.
/// </summary>
public sealed class EffectUIDepthAnchor : Component
{
    private const int Interval = 30;
    private const int NoWidgetQueue = 3000;

    public int offset = 1;

    internal Widget? parentWidget;
    internal List<Renderer> renderers = new();
    internal int frameCount;

    /// <summary>Adds the anchor to the object when it has none, and sets its offset.</summary>
    public static EffectUIDepthAnchor? AddAnchor(SceneObject? go, int offset)
    {
        if (!Alive.Is(go)) return null;
        var anchor = go!.GetComponent<EffectUIDepthAnchor>() ?? go.AddComponent<EffectUIDepthAnchor>();
        anchor.offset = offset;
        return anchor;
    }

    protected override void OnStart()
    {
        parentWidget = Owner.Parent?.GetComponentInParent<Widget>();
        renderers = Owner.GetComponentsInChildren<Renderer>(includeInactive: true);
    }

    protected override void OnEnable() => frameCount = Interval;

    protected override void OnUpdate()
    {
        frameCount++;
        if (frameCount < Interval) return;
        int queue = offset + (Alive.Is(parentWidget) && parentWidget!.Batch is { } batch ? batch.RenderQueue : NoWidgetQueue);
        // The shared material, on purpose: everything that shares it moves with the widget.
        foreach (var r in renderers)
            if (Alive.Is(r) && r.Material is { } m) m.RenderQueue = queue;
        frameCount = 0;
    }
}
