using Core.Common;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of the scripted pointer <see cref="ScriptedPointer"/>.</summary>
    internal sealed class ScriptedPointerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ScriptedPointer>("Core.Common.ScriptedPointer")
                .Static("Use", () => ScriptedPointer.Use())
                .Static("Down", (float x, float y) => ScriptedPointer.Down(x, y))
                .Static("MoveTo", (float x, float y) => ScriptedPointer.MoveTo(x, y))
                .Static("Up", () => ScriptedPointer.Up());
        }
    }
}
