using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Script face of <see cref="LayerNames"/> as <c>Runtime.LayerNames</c>: layer numbers, names and culling masks.</summary>
    internal sealed class LayerNamesBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<LayerNamesBinding>("Runtime.LayerNames")
                .Static("NameToLayer", (string n) => LayerNames.NameToLayer(n))
                .Static("LayerToName", (int l) => LayerNames.LayerToName(l))
                .Static("GetMask", (string[] names) => LayerNames.GetMask(names));
        }
    }
}
