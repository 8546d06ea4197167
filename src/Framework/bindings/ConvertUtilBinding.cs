using Core.Utilities;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="ConvertUtil"/>: a script table stands for the map (in the table's pair order).</summary>
    internal sealed class ConvertUtilBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ConvertUtil>("Core.Utilities.ConvertUtil")
                .Ctor(() => new ConvertUtil())
                .Static("GetKeyValueJsonByDictionary", (ScriptTable? t) => ConvertUtil.GetKeyValueJsonByDictionary(BindingTables.TextMap(t)))
                .Static("GetStringByByteArray", (byte[]? bytes) => ConvertUtil.GetStringByByteArray(bytes));
        }
    }
}
