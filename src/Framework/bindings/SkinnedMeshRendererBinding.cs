using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="SkinnedMeshRenderer"/> as <c>Runtime.SkinnedMeshRenderer</c>: materials, bones, mesh and quality.</summary>
    internal sealed class SkinnedMeshRendererBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<SkinnedMeshRenderer>("Runtime.SkinnedMeshRenderer")
                .Property("SharedMaterials", r => r.SharedMaterials, (r, v) => r.SharedMaterials = v ?? [])
                .Property("Bones", r => r.Bones, (r, v) => r.Bones = v ?? [])
                .Property("SharedMesh", r => r.SharedMesh, (r, v) => r.SharedMesh = v)
                .Property("Quality", r => r.Quality, (r, v) => r.Quality = v)
                .Property("UpdateWhenOffscreen", r => r.UpdateWhenOffscreen, (r, v) => r.UpdateWhenOffscreen = v)
                .Property("SubMeshCount", r => r.SharedMesh?.SubMeshCount ?? 0)
                .Method("BakeMesh", (SkinnedMeshRenderer r, Mesh m) => r.BakeMesh(m));
        }
    }
}
