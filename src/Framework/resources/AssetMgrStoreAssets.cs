using Runtime;

namespace Core.Utilities
{
    /// <summary>The resource store's view of the asset manager and its bundle resolver.</summary>
    public sealed class AssetMgrStoreAssets : IStoreAssets
    {
        public bool UseUpdate => AssetMgr.useUpdate;

        public int LoadingCount => AssetMgr.instance.loadingCount;

        public T? GetAsset<T>(string path) where T : Asset => AssetMgr.instance.GetAsset<T>(path, AssetType.def, false);

        public void GetAssetAsync<T>(string path, Action<T?>? onComplete, int uid) where T : Asset =>
            AssetMgr.instance.GetAssetAsync(path, AssetType.def, onComplete, null, false, uid);

        public T? GetAssetWithoutCache<T>(string path) where T : Asset => AssetMgr.instance.GetAssetWithoutCache<T>(path);

        public AssetPackage? GetAssetsAB(string path) => AssetMgr.instance.GetAssetsAB(path);

        public void UnLoadAsset(string path, bool full, int num) => AssetMgr.instance.UnLoadAsset(path, full, num);

        public void RemoveAsync(int uid) => AssetMgr.instance.RemoveAsync(uid);

        public AssetPackage? GetBundleByPath(string path) => BundleCreater.GetBundleByPath(path);
    }
}
