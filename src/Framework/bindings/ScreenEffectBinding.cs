using Core;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="ScreenEffect"/> as <c>Core.ScreenEffect</c>: the fade component and its fades.</summary>
    internal sealed class ScreenEffectBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) =>
            b.Class<ScreenEffect>("Core.ScreenEffect")
                .StaticProperty("instance", () => ScreenEffect.instance)
                .Method("Fade", (ScreenEffect e, Action? onCompleted, Action? onMiddled, Color from, float fadeInTime, float fadeOutTime, float waitTime) =>
                    e.Fade(onCompleted, onMiddled, from, fadeInTime, fadeOutTime, waitTime));
    }
}
