using Core.Utilities;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="MathUtil"/>.</summary>
    internal sealed class MathUtilBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<MathUtil>("Core.Utilities.MathUtil")
                .Ctor(() => new MathUtil())
                .Static("Int", (object o) => MathUtil.Int(o))
                .Static("Float", (object o) => MathUtil.Float(o))
                .Static("Long", (object o) => MathUtil.Long(o))
                // The binder reads a float into an int parameter, so one form picks the overload: whole
                // numbers take the integer range (max excluded), others the float range (both ends included).
                .Static("Random", (double min, double max) => BindingNumbers.BothWhole(min, max)
                    ? (double)MathUtil.Random((int)min, (int)max) : MathUtil.Random((float)min, (float)max))
                .Static("IsNumeric", (string? s) => MathUtil.IsNumeric(s));
        }
    }
}
