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
        }
    }
}
