using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="Animator"/> as <c>Runtime.Animator</c>: play a state, speed, and what plays.</summary>
    internal sealed class AnimatorBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<Animator>("Runtime.Animator")
                .Method("Play", (Animator a, string state) => a.Play(state))
                .Method("Play", (Animator a, string state, int layer, float normalizedTime) => a.Play(state, layer, normalizedTime))
                .Method("Update", (Animator a, float dt) => a.Update(dt))
                .Method("IsInTransition", (Animator a, int layer) => a.IsInTransition(layer))
                .Method("CurrentStateName", (Animator a) => a.GetCurrentAnimatorStateInfo(0).Name)
                .Method("CurrentNormalizedTime", (Animator a) => a.GetCurrentAnimatorStateInfo(0).NormalizedTime)
                .Property("Speed", a => a.Speed, (a, v) => a.Speed = v);
        }
    }
}
