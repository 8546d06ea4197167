using Runtime;

namespace Core
{
    /// <summary>
    /// Calls into the launcher and the update engine, which land later. Until then the defaults answer as a build
    /// that has not updated: no path is among the updated ones, the packaged-size table is empty, the split
    /// content counts as present outside update mode, a path is present when it is built in or its bundle is in
    /// the cache, and the quitting alert is logged and recorded. When the update engine lands it deletes these
    /// and is called directly.
    /// </summary>
    public static class UpdateSeams
    {
        /// <summary>Receives the chosen preset's update bases: resource URL, version-file URL and their reserves.</summary>
        public static Action<string, string, string, string>? PushUpdateUrls;

        /// <summary>True while the update engine's review-build flag is set.</summary>
        public static Func<bool>? IsReviewBuild;

        /// <summary>Whether the asset path is among the updated paths.</summary>
        public static Func<string, bool> HasUpdate = _ => false;

        /// <summary>The cache root in URL form for an updated path.</summary>
        public static Func<string, string> GetUpdateAssetsPath = _ => AssetConst.www_localCacheURI;

        /// <summary>Opens the cache file of the path (cache root + path + ".pkb") when it exists.</summary>
        public static Func<string, AssetPackage?> CreateFromCache = OpenCacheFile;

        /// <summary>The decompressed size of a packaged file from the extended packaged-file table; 0 when unknown.</summary>
        public static Func<string, int> GetStreamingFizeSizeEx = _ => 0;

        /// <summary>The path is present on the device (built-in folder, packaged-file table, cache bundle).</summary>
        public static Func<string, bool> InAppSource = DefaultInAppSource;

        /// <summary>The application-split content is present.</summary>
        public static Func<bool> AppSplitLoaded = DefaultAppSplitLoaded;

        /// <summary>Launcher: the one-button alert (title, text) whose OK quits the application. Unset: logged and recorded.</summary>
        public static Action<string, string>? ShowQuitAlert;

        /// <summary>Launcher alerts shown while <see cref="ShowQuitAlert"/> is unset (title, text), oldest first.</summary>
        public static readonly List<(string Title, string Text)> Alerts = new();

        /// <summary>The store-review build flag of the update engine.</summary>
        public static bool IsIosCheckBag => IsReviewBuild?.Invoke() == true;

        /// <summary>
        /// The update engine's form: the bundle resolver's cache bundle (<see cref="BundleCreater.LoadBundleFromCache"/>),
        /// or none with the line "createFromCache not found:{0}" when the cache has no file for the path.
        /// </summary>
        public static AssetPackage? OpenCacheFile(string path)
        {
            if (BundleCreater.IsBundleFileExist(path)) return BundleCreater.LoadBundleFromCache(path);
            Logger.Log(string.Format("createFromCache not found:{0}", path));
            return null;
        }

        public static bool DefaultAppSplitLoaded() => !Core.Utilities.ResourcerSeams.Assets.UseUpdate || !AssetConst.appSplit;

        /// <summary>Built-in folder, else the bundle file in the cache folder or, standing in for the packaged-file table, in the packaged folder.</summary>
        public static bool DefaultInAppSource(string path)
        {
            if (string.IsNullOrEmpty(path)) return false;
            string key = path.ToLowerInvariant();
            if (AssetConst.IsAppSources(key)) return true;
            return SafePath.TryJoin(AssetConst.localCacheURI, key + AssetConst.BUNDLE_EXTENSION, out string file, out _) && File.Exists(file)
                   || SafePath.TryJoin(AssetConst.localStreamURI, key + AssetConst.BUNDLE_EXTENSION, out file, out _) && File.Exists(file);
        }

        /// <summary>The launcher's quitting alert when it is set, else a log line and a record in <see cref="Alerts"/>.</summary>
        public static void QuitAlert(string title, string text)
        {
            if (ShowQuitAlert != null)
            {
                ShowQuitAlert(title, text);
                return;
            }
            Logger.LogError("alert " + title + ": " + text);
            Alerts.Add((title, text));
        }

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void ResetForTests()
        {
            PushUpdateUrls = null;
            IsReviewBuild = null;
            HasUpdate = _ => false;
            GetUpdateAssetsPath = _ => AssetConst.www_localCacheURI;
            CreateFromCache = OpenCacheFile;
            GetStreamingFizeSizeEx = _ => 0;
            InAppSource = DefaultInAppSource;
            AppSplitLoaded = DefaultAppSplitLoaded;
            ShowQuitAlert = null;
            Alerts.Clear();
        }
    }
}
