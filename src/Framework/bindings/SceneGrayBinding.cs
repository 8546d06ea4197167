using Core;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="SceneGray"/> as <c>Core.SceneGray</c>: its material and amount.</summary>
    internal sealed class SceneGrayBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) =>
            b.Class<SceneGray>("Core.SceneGray")
                .Property("material", g => Alive.OrNull(g.material), (g, v) => g.material = v)
                .Property("grayScaleAmount", g => g.grayScaleAmount, (g, v) => g.grayScaleAmount = v);
    }
}
