using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the effect order and clip components: their settings, the anchor and the clip at once.</summary>
    internal sealed class EffectUIBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<EffectUIDepth>("EffectUIDepth")
                .Property("renderQueue", e => e.renderQueue, (e, v) => e.renderQueue = v)
                .Property("sortingOrder", e => e.sortingOrder, (e, v) => e.sortingOrder = v)
                .Method("SetEffectTop", (EffectUIDepth e, SceneObject go) => e.SetEffectTop(go));
            b.Class<EffectUIDepthAnchor>("EffectUIDepthAnchor")
                .Property("offset", a => a.offset, (a, v) => a.offset = v)
                .Static("AddAnchor", (SceneObject? go, int offset) => EffectUIDepthAnchor.AddAnchor(go, offset));
            b.Class<ParticleSystemClipper>("ParticleSystemClipper")
                .Method("CalcClipArea", c => c.CalcClipArea());
            b.Class<ParticleSystemClipperAdd>("ParticleSystemClipperAdd")
                .Method("CalcClipArea", c => c.CalcClipArea());
            b.Class<ParticleSystemClipperTwo>("ParticleSystemClipperTwo")
                .Method("CalcClipArea", c => c.CalcClipArea())
                .Method("Clip", c => c.Clip());
            b.Class<ScaleTexcoord>("ScaleTexcoord")
                .Method("ChangeSprite", s => s.ChangeSprite());
        }
    }
}
