using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script faces of <see cref="Renderer"/> (material, own material instance, sorting order) and of the particle system's start settings.</summary>
    internal sealed class RendererBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Renderer>("Runtime.Renderer")
                .Property("Material", r => r.Material, (r, v) => r.Material = v)
                .Property("InstanceMaterial", r => r.InstanceMaterial)
                .Property("SortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v);
            b.Class<ParticleSystem>("Runtime.ParticleSystem")
                .Property("isPlaying", p => p.isPlaying)
                .Property("startSize", p => p.startSize, (p, v) => p.startSize = v)
                .Property("startSpeed", p => p.startSpeed, (p, v) => p.startSpeed = v)
                .Property("startRotation", p => p.startRotation, (p, v) => p.startRotation = v)
                .Property("startColor", p => p.startColor, (p, v) => p.startColor = v);
        }
    }
}
