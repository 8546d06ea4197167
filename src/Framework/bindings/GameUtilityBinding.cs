using Common.Utils;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="GameUtility"/> (the generic FindChild stays code-only).</summary>
    internal sealed class GameUtilityBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<GameUtility>("Common.Utils.GameUtility")
                .Ctor(() => new GameUtility())
                .Static("FindChild", (object? target, string name) => GameUtility.FindChild(UtilBinding.Obj(target), name))
                .Static("AddChildToTarget", (object? target, object? child) => GameUtility.AddChildToTarget(UtilBinding.Obj(target), UtilBinding.Obj(child)))
                .Static("SetChildLayer", (object? target, int layer) => GameUtility.SetChildLayer(UtilBinding.Obj(target), layer))
                .Static("Distance", (object? a, object? c) => GameUtility.Distance(UtilBinding.Obj(a), UtilBinding.Obj(c)));
        }
    }
}
