using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="Avtar"/> as <c>Avtar</c>: exactly the members scripts use, <c>Clear</c> with both overloads.</summary>
    internal sealed class AvtarBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Avtar>("Avtar")
                .Static("GetAnimation", (string type, string name, string? dir) => Avtar.GetAnimation(type, name, dir))
                .Static("RetainAnimation", (string type, int num) => Avtar.RetainAnimation(type, num))
                .Static("ReleaseAnimation", (string type, int num) => Avtar.ReleaseAnimation(type, num))
                .Static("GetAnimationCount", (string type) => Avtar.GetAnimationCount(type))
                .Static("Clear", () => Avtar.Clear())
                .Static("Clear", (string type) => Avtar.Clear(type))
                .Static("InitBoxCollider", (Renderer? r) => Avtar.InitBoxCollider(r))
                .Static("SetAnimatorController", (Animator? a, string path) => Avtar.SetAnimatorController(a, path))
                .Method("SetSkeleton", (Avtar a, SceneObject? skeleton) => a.SetSkeleton(skeleton))
                .Method("ChangeSkinnedMesh", (Avtar a, string name, SceneObject? part, bool generate) => a.ChangeSkinnedMesh(name, part, generate))
                .Method("RemoveSkinMeshInfo", (Avtar a, string name, bool generate) => a.RemoveSkinMeshInfo(name, generate))
                .Method("Generate", (Avtar a) => a.Generate())
                .Method("SetBoneQuality", (Avtar a, int quality) => a.SetBoneQuality(quality))
                .Method("SetAnimation", (Avtar a, Animator? animator, string type, string? dir) => a.SetAnimation(animator, type, dir))
                .Method("PlayAnimation", (Avtar a, string name) => a.PlayAnimation(name))
                .Method("PreLoadAnim", (Avtar a, string name) => a.PreLoadAnim(name))
                .Method("ClearCachedAnim", (Avtar a) => a.ClearCachedAnim())
                .Method("ClearSpecialCachedAnim", (Avtar a, string name) => a.ClearSpecialCachedAnim(name))
                .Method("GetDebugInfo", (Avtar a) => a.GetDebugInfo())
                .StaticProperty("stayAnimTypes", () => Avtar.stayAnimTypes.ToArray())
                .Property("onEnable", a => a.onEnable, (a, v) => a.onEnable = v);
        }
    }
}
