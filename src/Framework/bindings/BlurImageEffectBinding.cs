using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="BlurImageEffect"/> as <c>Runtime.BlurImageEffect</c>: its halving levels; scripts add it to a camera and hand it to the blurred snapshot.</summary>
    internal sealed class BlurImageEffectBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<BlurImageEffect>("Runtime.BlurImageEffect")
                .Property("Levels", e => e.Levels, (e, v) => e.Levels = v);
        }
    }
}
