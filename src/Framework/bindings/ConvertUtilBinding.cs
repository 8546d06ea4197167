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
                .Static("GetKeyValueJsonByDictionary", (ScriptTable? t) =>
                {
                    var map = new Dictionary<string, string>();
                    if (t != null)
                        foreach (var p in t.Pairs()) map[Convert.ToString(p.Key, System.Globalization.CultureInfo.InvariantCulture) ?? ""] =
                            Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
                    return ConvertUtil.GetKeyValueJsonByDictionary(map);
                })
                .Static("GetStringByByteArray", (byte[]? bytes) => ConvertUtil.GetStringByByteArray(bytes));
        }
    }
}
