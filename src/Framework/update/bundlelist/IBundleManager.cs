using Runtime;

namespace Core
{
    /// <summary>The registry of the older bundle list's loaders, keeping a bounded number of loads running.</summary>
    public interface IBundleManager
    {
        IBundleLoader? Get(string id);
        IBundleLoader? GetByContentName(string name);
        IBundleLoader? GetByContentNameAndType<T>(string name) where T : Asset;
        T? GetAsset<T>(string name) where T : Asset;
        Dictionary<string, IBundleLoader> GetAllBundleLoader();
        List<IBundleLoader?> Loads(IList<VersionBundle?> items, Action? loadComplete, Action? loadError);
        IBundleLoader? Load(VersionBundle? item, Action? loadComplete, Action? loadError);
        void UnloadUnusedAssets();
        void Unloads(IEnumerable<string> ids, bool unloadAllLoadedObjects);
        void Unload(string id, bool unloadAllLoadedObjects);
    }
}
