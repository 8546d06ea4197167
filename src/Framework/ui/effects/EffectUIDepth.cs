using Core.Utilities;
using Runtime;

/// <summary>Lifts the effect it sits on above all UI: every renderer below gets a high sorting order and render queue.</summary>
public sealed class EffectUIDepth : Component
{
    public int renderQueue = 9999;
    public int sortingOrder = 999;

    protected override void OnStart() => SetEffectTop(Owner);

    public void SetEffectTop(SceneObject effectGO) => UIUtil.SetEffectOrder(effectGO, renderQueue, sortingOrder);
}
