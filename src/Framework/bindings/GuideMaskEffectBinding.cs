using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the tutorial masks: <c>GuideMaskEffect</c> and <c>GuideSceneMaskEffect</c>; the veil switch may be left out (on).</summary>
    internal sealed class GuideMaskEffectBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<GuideMaskEffect>("GuideMaskEffect")
                .StaticProperty("instance", () => GuideMaskEffect.instance)
                .Static("ApplyGuideMaskEffect", (ScriptTable? targets, object? grey) => GuideMaskEffect.ApplyGuideMaskEffect(targets, grey is not false))
                .Static("StopGuideMaskEffect", () => GuideMaskEffect.StopGuideMaskEffect());
            b.Class<GuideSceneMaskEffect>("GuideSceneMaskEffect")
                .StaticProperty("instance", () => GuideSceneMaskEffect.instance)
                .Const("DISPLAY_LAYER", GuideSceneMaskEffect.DISPLAY_LAYER)
                .Property("useGreyMask", m => m.useGreyMask, (m, v) => m.useGreyMask = v)
                .Static("ApplyGuideSceneMaskEffect", (SceneObject? target, object? grey) => GuideSceneMaskEffect.ApplyGuideSceneMaskEffect(target, grey is not false))
                .Static("StopGuideSceneMaskEffect", () => GuideSceneMaskEffect.StopGuideSceneMaskEffect());
        }
    }
}
