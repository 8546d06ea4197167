using System.Numerics;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="SimpleShadowProjector"/> as <c>SimpleShadowProjector</c>: its fields and operations.</summary>
    internal sealed class SimpleShadowProjectorBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) =>
            b.Class<SimpleShadowProjector>("SimpleShadowProjector")
                .Property("projectorWidth", p => p.projectorWidth, (p, v) => p.projectorWidth = v)
                .Property("projectorHeight", p => p.projectorHeight, (p, v) => p.projectorHeight = v)
                .Property("trfTarget", p => Alive.OrNull(p.trfTarget), (p, v) => p.trfTarget = v)
                .Property("projectorAngle", p => p.projectorAngle, (p, v) => p.projectorAngle = v)
                .Property("offsetPos", p => p.offsetPos, (p, v) => p.offsetPos = v)
                .Method("UpdatePos", p => p.UpdatePos())
                .Method("UpdateAngle", p => p.UpdateAngle())
                .Method("SetCullingMask", (SimpleShadowProjector p, int mask) => p.SetCullingMask(mask))
                .Method("SetFieldView", (SimpleShadowProjector p, float v) => p.SetFieldView(v))
                .Method("SetOrthographicSize", (SimpleShadowProjector p, float v) => p.SetOrthographicSize(v))
                .Method("GetShadowRT", p => p.GetShadowRT())
                .Method("GetRenderTexture", p => p.GetRenderTexture());
    }
}
