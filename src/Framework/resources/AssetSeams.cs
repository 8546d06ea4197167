using Runtime;

namespace Core
{
    /// <summary>
    /// Calls of the asset manager and the bundle resolver into subsystems that land later (update engine,
    /// avatars, resource store, funnel analytics). Each is set by its subsystem; until then the defaults answer
    /// the "not updated" case: no path is among the updated ones, the packaged-size table is empty, and the
    /// clears do nothing.
    /// </summary>
    public static class AssetSeams
    {
        /// <summary>Update engine: whether the asset path is among the updated paths.</summary>
        public static Func<string, bool> HasUpdate = _ => false;

        /// <summary>Update engine: the cache root in URL form for an updated path.</summary>
        public static Func<string, string> GetUpdateAssetsPath = _ => AssetConst.www_localCacheURI;

        /// <summary>Update engine: opens the cache file of the path (cache root + path + ".pkb") when it exists.</summary>
        public static Func<string, AssetPackage?> CreateFromCache = OpenCacheFile;

        /// <summary>Update engine: the decompressed size of a packaged file from the extended packaged-file table; 0 when unknown.</summary>
        public static Func<string, int> GetStreamingFizeSizeEx = _ => 0;

        /// <summary>Funnel analytics: hands an event name and its JSON data to the SDK.</summary>
        public static Action<string, string>? SendGameDataToSDK;

        /// <summary>Avatars: clears their shared clip caches.</summary>
        public static Action? AvtarClear;

        /// <summary>Resource store: forgets its caches and tracked instances.</summary>
        public static Action? ResourcerClear;

        /// <summary>The store-review build flag of the update engine.</summary>
        public static bool IsIosCheckBag => FrameworkHooks.IsReviewBuild?.Invoke() == true;

        /// <summary>The update engine's form: the bundle in the cache folder, or none with the line "createFromCache not found:{0}".</summary>
        public static AssetPackage? OpenCacheFile(string path)
        {
            string? file = BundleCreater.GetBundleCachePath(path);
            if (file == null || !File.Exists(file))
            {
                Logger.Log(string.Format("createFromCache not found:{0}", path));
                return null;
            }
            return AssetPackage.OpenFile(file);
        }

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void Reset()
        {
            HasUpdate = _ => false;
            GetUpdateAssetsPath = _ => AssetConst.www_localCacheURI;
            CreateFromCache = OpenCacheFile;
            GetStreamingFizeSizeEx = _ => 0;
            SendGameDataToSDK = null;
            AvtarClear = null;
            ResourcerClear = null;
        }
    }
}
