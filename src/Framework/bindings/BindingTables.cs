using System.Globalization;
using Scripting;

namespace Bindings
{
    /// <summary>Script tables handed to native code as maps of texts (keys and values as their text forms).</summary>
    internal static class BindingTables
    {
        internal static Dictionary<string, string> TextMap(ScriptTable? t)
        {
            var map = new Dictionary<string, string>();
            if (t != null)
                foreach (var p in t.Pairs())
                    map[Convert.ToString(p.Key, CultureInfo.InvariantCulture) ?? ""] = Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? "";
            return map;
        }
    }
}
