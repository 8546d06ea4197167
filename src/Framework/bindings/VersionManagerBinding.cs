using Core;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts' view of the older version record and bundle list.</summary>
    public sealed class VersionManagerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<VersionManager>("Core.VersionManager")
                .Ctor(() => new VersionManager())
                .StaticProperty("instance", () => VersionManager.instance)
                .Property("version", m => m.version)
                .Property("shouldLoadBundles", m => m.shouldLoadBundles?.ToArray())
                .Method("LoadVersion", (VersionManager m, Action? ok, Action? err) => m.LoadVersion(ok, err))
                .Method("LoadConfig", (VersionManager m, Action? ok, Action? err) => m.LoadConfig(ok, err))
                .Method("GetVersionBundle", (VersionManager m, string id) => m.GetVersionBundle(id));
        }
    }
}
