using Runtime;

namespace Core.Utilities
{
    /// <summary>
    /// The asset manager's operations that the resource store calls: counted loads by asset path, releases,
    /// the loads in flight and the bundle resolver. The store reaches the manager only through this, so the
    /// manager can be swapped (tests use a recording fake).
    /// </summary>
    public interface IStoreAssets
    {
        /// <summary>Update mode: bundles from the cache or packaged folder instead of the built-in resources.</summary>
        bool UseUpdate { get; }

        /// <summary>Asynchronous loads in flight.</summary>
        int LoadingCount { get; }

        /// <summary>The object of the path, its record's count raised by one; null when missing.</summary>
        T? GetAsset<T>(string path) where T : Asset;

        /// <summary>Loads over later steps; <paramref name="onComplete"/> gets the object or null. <paramref name="uid"/> may be -1.</summary>
        void GetAssetAsync<T>(string path, Action<T?>? onComplete, int uid) where T : Asset;

        /// <summary>One object from the path's bundle, nothing recorded.</summary>
        T? GetAssetWithoutCache<T>(string path) where T : Asset;

        /// <summary>The bundle recorded for the path, or null.</summary>
        AssetPackage? GetAssetsAB(string path);

        /// <summary>Full: the count drops by <paramref name="num"/> and the record goes at 0; otherwise only the bundle's file data is released.</summary>
        void UnLoadAsset(string path, bool full, int num);

        /// <summary>Cancels a request id of the loads in flight.</summary>
        void RemoveAsync(int uid);

        /// <summary>The bundle resolver: the path's bundle from the cache folder, else the packaged folder.</summary>
        AssetPackage? GetBundleByPath(string path);
    }
}
