using Core;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>Scripts' view of one older-list bundle loader; loading code out of a bundle is not offered.</summary>
    public sealed class BundleLoaderBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<BundleLoader>("Core.BundleLoader")
                .Ctor((VersionBundle item) => new BundleLoader(item))
                .Property("versionBundle", l => l.versionBundle)
                .Property("bundle", l => l.bundle)
                .Property("isLoadComplete", l => l.isLoadComplete)
                .Property("isLoadEnd", l => l.isLoadEnd)
                .Method("Unload", (BundleLoader l, bool all) => l.Unload(all))
                .Method("Load", (BundleLoader l, Action? ok, Action? err) => l.Load(ok, err))
                .Method("WaitLoad", (BundleLoader l, Action? ok, Action? err) => l.WaitLoad(ok, err))
                .Method("GetProgress", l => l.GetProgress())
                .Method("GetSize", l => l.GetSize())
                .Method("GetBytesDownloaded", l => l.GetBytesDownloaded())
                .Method("GetAsset", (BundleLoader l, string name) => l.GetAsset<Asset>(name))
                .Method("GetPrefab", (BundleLoader l, string name) => l.GetPrefab(name))
                .Method("GetGameObject", (BundleLoader l, string name) => l.GetGameObject(name))
                .Method("GetPrefabAsync", (BundleLoader l, string name, Action<Template?>? done) => l.GetPrefabAsync(name, done))
                .Method("GetBytes", (BundleLoader l, string name) => l.GetBytes(name))
                .Method("GetText", (BundleLoader l, string name) => l.GetText(name));
        }
    }
}
