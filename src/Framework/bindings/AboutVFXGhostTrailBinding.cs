using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="AboutVFXGhostTrail"/> as <c>AboutVFXGhostTrail</c>: the switch, the material and the timings.</summary>
    internal sealed class AboutVFXGhostTrailBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) =>
            b.Class<AboutVFXGhostTrail>("AboutVFXGhostTrail")
                .Property("openGhostTrail", t => t.openGhostTrail, (t, v) => t.openGhostTrail = v)
                .Property("ghostMaterial", t => t.ghostMaterial, (t, v) => t.ghostMaterial = v)
                .Property("intervalTime", t => t.intervalTime, (t, v) => t.intervalTime = v)
                .Property("lifeTime", t => t.lifeTime, (t, v) => t.lifeTime = v)
                .Property("fadeTime", t => t.fadeTime, (t, v) => t.fadeTime = v);
    }
}
