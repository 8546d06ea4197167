using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts read the older bundle list.</summary>
    public sealed class VersionBundleConfigBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<VersionBundleConfig>("Core.VersionBundleConfig")
                .Ctor(() => new VersionBundleConfig())
                .Property("version", v => v.version, (v, x) => v.version = x ?? "")
                .Property("bundles", v => v.bundles.ToArray())
                .Property("versionValue", v => v.versionValue);
        }
    }
}
