using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="PostRenderEffectBase"/> and the priorities of <see cref="CameraPostRender"/>.</summary>
    internal sealed class PostRenderEffectBaseBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Enum<CameraPostRender.PostRenderPriority>("CameraPostRender.PostRenderPriority");
            b.Class<PostRenderEffectBase>("PostRenderEffectBase")
                .Method("PostRender", e => e.PostRender())
                .Method("AddPostRenderEffect", (PostRenderEffectBase e, Camera? c, CameraPostRender.PostRenderPriority p) => e.AddPostRenderEffect(c, p))
                .Method("DelPostRenderEffect", e => e.DelPostRenderEffect());
        }
    }
}
