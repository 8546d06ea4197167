using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="Projector"/> as <c>Runtime.Projector</c>: its material, volume and ignored layers.</summary>
    internal sealed class ProjectorBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) =>
            b.Class<Projector>("Runtime.Projector")
                .Property("material", p => Alive.OrNull(p.Material), (p, v) => p.Material = v)
                .Property("orthographic", p => p.Orthographic, (p, v) => p.Orthographic = v)
                .Property("orthographicSize", p => p.OrthographicSize, (p, v) => p.OrthographicSize = v)
                .Property("fieldOfView", p => p.FieldOfView, (p, v) => p.FieldOfView = v)
                .Property("aspectRatio", p => p.AspectRatio, (p, v) => p.AspectRatio = v)
                .Property("nearClipPlane", p => p.NearClip, (p, v) => p.NearClip = v)
                .Property("farClipPlane", p => p.FarClip, (p, v) => p.FarClip = v)
                .Property("ignoreLayers", p => p.IgnoreLayers, (p, v) => p.IgnoreLayers = v);
    }
}
