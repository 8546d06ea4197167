using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="QualitySettings"/> as <c>Runtime.QualitySettings</c>: shadows and the named levels.</summary>
    internal sealed class QualitySettingsBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<QualitySettingsBinding>("Runtime.QualitySettings")
                .StaticProperty("shadowProjection", () => (int)QualitySettings.ShadowProjection, v => QualitySettings.ShadowProjection = (ShadowProjection)Math.Clamp(v, 0, 1))
                .StaticProperty("shadowCascades", () => QualitySettings.ShadowCascades)
                .StaticProperty("shadowDistance", () => QualitySettings.ShadowDistance)
                .StaticProperty("antiAliasing", () => QualitySettings.AntiAliasing)
                .StaticProperty("names", () => QualitySettings.Names)
                .StaticProperty("currentLevel", () => QualitySettings.CurrentLevel)
                .StaticProperty("usedHeapSize", () => MemoryStats.UsedHeapSize)
                .Static("SetQualityLevel", (int level, bool expensive) => QualitySettings.SetQualityLevel(level, expensive))
                .Leaf("shadowProjection", "shadowCascades", "shadowDistance", "antiAliasing", "names", "currentLevel", "usedHeapSize");
        }
    }
}
