using Core;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Scripts' view of the older bundle registry. The typed lookups take no type argument here: assets come back
    /// as they are stored, and the registry as an array of its loaders.
    /// </summary>
    public sealed class BundleManagerBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<BundleManager>("Core.BundleManager")
                .Ctor(() => new BundleManager())
                .StaticProperty("instance", () => BundleManager.instance)
                .Const("MAX_LOAD_COUNT_SAME_TIME", BundleManager.MAX_LOAD_COUNT_SAME_TIME)
                .Property("runningCount", m => m.runningCount)
                .Method("Get", (BundleManager m, string id) => m.Get(id) as BundleLoader)
                .Method("GetByContentName", (BundleManager m, string name) => m.GetByContentName(name) as BundleLoader)
                .Method("GetAsset", (BundleManager m, string name) => m.GetAsset<Asset>(name))
                .Method("GetAllBundleLoader", m => m.GetAllBundleLoader().Values.OfType<BundleLoader>().ToArray())
                .Method("Loads", (BundleManager m, VersionBundle?[]? items, Action? ok, Action? err) =>
                    m.Loads(items ?? Array.Empty<VersionBundle?>(), ok, err).OfType<BundleLoader>().ToArray())
                .Method("Load", (BundleManager m, VersionBundle? item, Action? ok, Action? err) => m.Load(item, ok, err) as BundleLoader)
                .Method("UnloadUnusedAssets", m => m.UnloadUnusedAssets())
                .Method("Unloads", (BundleManager m, string[] ids, bool all) => m.Unloads(ids ?? Array.Empty<string>(), all))
                .Method("Unload", (BundleManager m, string id, bool all) => m.Unload(id, all));
        }
    }
}
