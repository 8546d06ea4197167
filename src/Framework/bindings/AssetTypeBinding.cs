using Core;
using Scripting;

namespace Bindings
{
    /// <summary>The asset kinds by name and number, for the asset operations that take one.</summary>
    internal sealed class AssetTypeBinding : IScriptBinding
    {
        public void Register(ScriptBinder b) => b.Enum<AssetType>("Core.AssetType");
    }
}
