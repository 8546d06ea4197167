using System.IO.Compression;
using System.Security.Cryptography;
using Runtime;

namespace Core.Utilities
{
    /// <summary>
    /// The script-facing resource store: the scripts every loader read goes through, texts, byte blobs,
    /// counted textures, shaders with a warm-up and the other assets (this file and Resourcer.Assets.cs), and
    /// live instances of templates with an idle pool per path, queued loads and paced instantiation
    /// (Resourcer.Instances.cs, Resourcer.Queues.cs). Every load passes one gate before it reaches the asset
    /// manager. Main thread only; it advances only in <see cref="Step"/>.
    /// </summary>
    public partial class Resourcer
    {
        public const string pathFormat = "{0}/{1}";
        public const string pathFormatAim = "Animations/{0}{1}/Animation/{2}";

        /// <summary>Quitting alert title of the fatal script-data faults.</summary>
        public const string AlertTitle = "提示";

        /// <summary>Largest script entry read from the scripts archive; a bigger claimed size is a damaged archive.</summary>
        public static long maxScriptEntryBytes = 16L * 1024 * 1024;

        /// <summary>The script store: lower-cased script base name to its bytes; null until filled.</summary>
        public static Dictionary<string, byte[]>? luaBytes;

        /// <summary>Script-visible map that the store itself does not read.</summary>
        public static Dictionary<string, string>? aimDirMap;

        // One quitting alert per missing scripts bundle until the store is reset, not one per script lookup.
        private static bool _missingLuaBundleAlerted;

        private static IStoreAssets Assets => ResourcerSeams.Assets;

        // The asset manager's full reset resets the store too.

        private Resourcer() { }

        // ---- the gate ----

        /// <summary>
        /// The gate every load passes: with the split content present or the path on the device, the asset
        /// manager's synchronous load (no callback: its answer) or asynchronous load (callback: null now);
        /// otherwise null, and the callback is called with null.
        /// </summary>
        public static T? GetAsset<T>(string name, Action<T?>? onComplete = null, int uid = -1) where T : Asset
        {
            if (name != null && (UpdateSeams.AppSplitLoaded() || VersionMgr.instance.InAppSource(name)))
            {
                if (onComplete == null) return Assets.GetAsset<T>(name);
                Assets.GetAssetAsync(name, onComplete, uid);
                return null;
            }
            onComplete?.Invoke(null);
            return null;
        }

        public static string GetPathFormat(string type, string name) => type + "/" + name;

        // ---- scripts ----

        /// <summary>
        /// The bytes of one script. In update mode from the script store (filled from the scripts bundle when
        /// empty) by the lower-cased base name; otherwise the text asset "Lua/" + the name with ".lua" dropped
        /// and dots as folders, its reference released at once. Null when there is none.
        /// </summary>
        public static byte[]? GetLua(string type, string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            if (Assets.UseUpdate)
            {
                if (luaBytes == null) PreloadLuaScript();
                string key = BaseName(name);
                if (luaBytes != null && luaBytes.TryGetValue(key, out var bytes)) return bytes;
                Logger.LogError("not found lua:" + key);
                return null;
            }
            string path = "Lua/" + name.Replace(".lua", "").Replace('.', '/');
            var asset = GetAsset<TextAsset>(path);
            if (asset == null) return null;
            byte[] result = asset.Bytes;
            Assets.UnLoadAsset(path, true, 1);
            return result;
        }

        /// <summary>Fills the script store from the scripts bundle; a missing bundle or a repeated name is a fatal data fault.</summary>
        public static void PreloadLuaScript()
        {
            string path = AssetConst.GetAssetDir(AssetType.lua) + "Lua";
            var bundle = Assets.GetBundleByPath(path);
            if (bundle == null)
            {
                const string text = "Preload. Don't load bundle of lua !";
                Logger.LogError(text);
                if (!_missingLuaBundleAlerted)
                {
                    _missingLuaBundleAlerted = true;
                    UpdateSeams.QuitAlert(AlertTitle, text);
                }
                return;
            }
            bool downloaded = IsInCache(path);
            BundleCryptosystem.SetXXTeaKeyBytes();
            var scripts = bundle.LoadAllAssets<TextAsset>();
            bundle.ReleaseData();

            var store = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            bool refusedAny = false;
            foreach (var asset in scripts)
            {
                string key = asset.Name.ToLowerInvariant();
                if (store.ContainsKey(key))
                {
                    string text = "Preload. Contain same lua file. fileName=" + asset.Name;
                    Logger.LogError(text);
                    UpdateSeams.QuitAlert(AlertTitle, text);
                    continue;
                }
                // The asset's own bytes stay scrambled: a second preload must not unscramble them twice.
                byte[] plain = BundleCryptosystem.ConfuseLuaFile((byte[])asset.Bytes.Clone()) ?? Array.Empty<byte>();
                if (downloaded && !DigestAccepted(plain))
                {
                    Refuse(asset.Name, ref refusedAny);
                    continue;
                }
                store[key] = plain;
            }
            // The store holds copies: the bundle and its text assets are not needed any more (a later fill opens it again).
            bundle.Unload(true);
            luaBytes = store;
            Engine.DebugGameFlow("PreloadLuaScript OK! luaBytes count = {0}", store.Count);
        }

        /// <summary>
        /// Fills the script store from the scripts archive in the cache folder when the store is empty. The
        /// store is published only once the whole archive has been read; a failure reaches the caller.
        /// </summary>
        public static void InitLuaScripts()
        {
            if (luaBytes != null) return;
            string file = AssetConst.localCacheURI + AssetConst.GetAssetDir(AssetType.lua) + "/Lua.pkb";
            var store = new Dictionary<string, byte[]>(3000, StringComparer.Ordinal);
            bool refusedAny = false;
            using (var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(file)), ZipArchiveMode.Read))
            {
                foreach (var entry in zip.Entries)
                {
                    if (entry.FullName.EndsWith('/') || entry.Name.Length == 0) continue;
                    string key = Path.GetFileNameWithoutExtension(entry.Name).ToLowerInvariant();
                    if (entry.Length > maxScriptEntryBytes)
                        throw new InvalidDataException("script entry too large: " + entry.FullName);
                    var bytes = new byte[entry.Length];
                    using (var s = entry.Open())
                    {
                        int read = 0;
                        while (read < bytes.Length)
                        {
                            int n = s.Read(bytes, read, bytes.Length - read);
                            if (n <= 0) break;
                            read += n;
                        }
                    }
                    if (!DigestAccepted(bytes))
                    {
                        Refuse(entry.Name, ref refusedAny);
                        continue;
                    }
                    store.Add(key, bytes); // a repeated name throws, as a damaged archive does
                }
            }
            luaBytes = store;
        }

        public static void ClearLuaBytes()
        {
            luaBytes?.Clear();
            luaBytes = null;
        }

        public static byte[]? decode(byte[]? arr) => arr;

        public static byte[]? encode(byte[]? arr) => arr;

        /// <summary>File name without folders and extension, lower-cased: the script store's key.</summary>
        private static string BaseName(string name)
        {
            string file = name.Replace('\\', '/');
            int slash = file.LastIndexOf('/');
            if (slash >= 0) file = file[(slash + 1)..];
            int dot = file.IndexOf('.');
            if (dot > 0) file = file[..dot];
            return file.ToLowerInvariant();
        }

        private static bool IsInCache(string path) =>
            SafePath.TryJoin(AssetConst.localCacheURI, path.ToLowerInvariant() + AssetConst.BUNDLE_EXTENSION, out string file, out _) && File.Exists(file);

        /// <summary>
        /// Downloaded scripts run only when the stored digest list lets them: with its flag "true" the script's
        /// MD5 must be listed. Without a stored list there is nothing to check against.
        /// </summary>
        private static bool DigestAccepted(byte[] plain)
        {
            var list = BundleCryptosystem.luaMd5OnlineValueList;
            if (list == null || list.Length == 0) return true;
            return BundleCryptosystem.CheckContainThisMD5(Convert.ToHexStringLower(MD5.HashData(plain)));
        }

        private static void Refuse(string name, ref bool alerted)
        {
            string text = "Preload. Lua file digest not in the code list, refused. fileName=" + name;
            Logger.LogError(text);
            if (alerted) return;
            alerted = true;
            UpdateSeams.QuitAlert(AlertTitle, text);
        }
    }
}
