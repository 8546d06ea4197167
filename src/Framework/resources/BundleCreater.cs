using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Core.Utilities;
using Runtime;

namespace Core
{
    /// <summary>
    /// Turns an asset path (lower-cased, as the asset manager names it) into a bundle: the file path + ".pkb"
    /// in the local cache folder, else in the packaged folder; in the store-review build, packaged bundles
    /// stored scrambled under substitute names. Reads the scrambled packaged form (junk head, XOR with the
    /// bundle key, one raw LZ4 block whose size comes from the packaged-size table) and the name map
    /// "dicNameFiles.txt". Every path built from an asset path or a name-map value goes through the safe join,
    /// so none leaves its root. Main thread, except <see cref="DecryptPathNewToOld"/> (read-only map).
    /// </summary>
    public static partial class BundleCreater
    {
        public const string NAME_MAP_FILE = "dicNameFiles.txt";

        /// <summary>Largest unscrambled bundle accepted; a larger size in the table is a damaged table.</summary>
        public static int maxBundleSize = 512 << 20;

        /// <summary>The packaged folder root, where scrambled files are read.</summary>
        public static string rootPath => AssetConst.localStreamURI;

        /// <summary>The XOR key: the UTF-8 bytes of the bundle key text. Never logged.</summary>
        public static byte[]? keyBytes;

        public static Dictionary<string, string> dicOldToNewFile = new();
        public static Dictionary<string, string> dicNewToOldFile = new();
        public static Dictionary<string, string> nameToHead = new();
        public static bool hadInitBundleIndex;

        [GeneratedRegex("^[0-9A-Za-z_.-]+$")]
        private static partial Regex SingleFileName();

        // ---- path forms ----

        public static string? GetBundleCachePath(string path) => Under(AssetConst.localCacheURI, path);

        public static string? GetBundleFullPath(string path) => GetBundleCachePath(path);

        public static string? GetBundleStreamingPath(string path) => Under(AssetConst.localStreamURI, path);

        public static string? GetBundleCacheWWWPath(string path) =>
            GetBundleCachePath(path) is { } f ? AssetConst.ABSOLUTE_LOCAL_FILE + f : null;

        /// <summary>The packaged form has no "file://": the packaged root is already an address the fetch takes.</summary>
        public static string? GetBundleStreamingWWWPath(string path) => GetBundleStreamingPath(path);

        private static string? Under(string root, string path)
        {
            if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(path)) return null;
            return SafePath.Join(root, path + AssetConst.BUNDLE_EXTENSION);
        }

        public static bool IsBundleFileExist(string path) => GetBundleCachePath(path) is { } f && File.Exists(f);

        // ---- opening ----

        public static AssetPackage? LoadBundleFromCache(string path)
        {
            if (path == null) return null;
            path = path.ToLowerInvariant();
            string? file = GetBundleCachePath(path);
            bool inCache = file != null && File.Exists(file);
            Logger.Log(string.Format("BundleCreater.LoadBundleFromCache   path={0} ; isInCache={1} ; filePath={2}", path, inCache, file));
            if (!inCache) return null;
            var ab = AssetPackage.OpenFile(file!);
            if (ab != null && path == AssetConst.FNOT_PATH.ToLowerInvariant()) ab.LoadAllAssets<Asset>();
            return ab;
        }

        public static AssetPackage? GetBundle(string path)
        {
            Logger.Log(string.Format("BundleCreater.GetBundle( path={0} )", path));
            var ab = LoadBundleFromCache(path);
            if (ab != null || path == null) return ab;
            return GetPackagedBundle(path);
        }

        private static AssetPackage? GetPackagedBundle(string path)
        {
            string? file = GetBundleStreamingPath(path.ToLowerInvariant());
            Logger.Log(file ?? "");
            return file != null && File.Exists(file) ? AssetPackage.OpenFile(file) : null;
        }

        public static AssetPackage? GetBundleByPath(string path) => GetBundleByPath(path, cacheTried: false);

        /// <summary>
        /// <see cref="GetBundleByPath(string)"/> for a caller that has just tried the cache file itself (the asset
        /// manager through the update engine): the cache is not opened a second time, so a miss goes straight on to
        /// the packaged bundle.
        /// </summary>
        internal static AssetPackage? GetBundleByPath(string path, bool cacheTried)
        {
            if (VersionMgr.instance.isIosCheckBag && _GetDecryptionBundle(path) is { } scrambled) return scrambled;
            return cacheTried ? GetPackagedBundle(path) : GetBundle(path);
        }

        /// <summary>The address of an asynchronous request for the path's bundle: the cache file when present, else the packaged one.</summary>
        public static string? GetBundleWWWPath(string path)
        {
            if (VersionMgr.instance.isIosCheckBag)
            {
                // A bare name the completion joins to the packaged root itself; a path that would leave it gets no request.
                string name = DecryptPath(path);
                return SafePath.Join(rootPath, name) != null ? name : null;
            }
            string? cache = GetBundleCachePath(path);
            bool exists = cache != null && File.Exists(cache);
            Logger.Log(string.Format("GetBundleCachePath CachePath ={0}, Exists = {1}", cache, exists));
            return exists ? GetBundleCacheWWWPath(path) : GetBundleStreamingWWWPath(path);
        }

        /// <summary>The bundle of a finished request; in the store-review build the packaged file is read and unscrambled here.</summary>
        public static AssetPackage? GetBundleByWWW(WebFetch? request, string? url)
        {
            if (request == null) return null;
            if (VersionMgr.instance.isIosCheckBag && _GetDecryptionBundleByWWW(request, url) is { } scrambled) return scrambled;
            return RequestBundle(request);
        }

        private static AssetPackage? RequestBundle(WebFetch request)
        {
            if (!request.IsDone || request.Error != null || request.Bytes.Length == 0) return null;
            return AssetPackage.FromMemory(request.Bytes, Path.GetFileNameWithoutExtension(request.Url));
        }

        public static AssetPackage? TryGetBundleByPath(string subPath)
        {
            if (IsBundleFileExist(subPath)) return GetBundle(subPath);
            Logger.LogError("BundleCreater:TryGetBundleByPath() not found:{0}", GetBundleCachePath(subPath));
            return null;
        }

        /// <summary>A bundle from the bytes of the built-in text resource of the path; the resource is released at once.</summary>
        public static AssetPackage? GetBundleInResources(string path)
        {
            var text = BuiltInResources.Load<TextAsset>(path);
            if (text == null) return null;
            var bytes = text.Bytes;
            BuiltInResources.Unload(text);
            return AssetPackage.FromMemory(bytes, Path.GetFileName(path));
        }

        // ---- names and keys ----

        /// <summary>Reads the name map of the packaged folder. Pairs whose new name is not a single plain file name are dropped.</summary>
        public static void SetFileDic()
        {
            string? file = SafePath.Join(AssetConst.localStreamURI, NAME_MAP_FILE);
            string? text = file == null ? null : FileTool.ReadAllText(file, Encoding.UTF8);
            dicOldToNewFile = new Dictionary<string, string>();
            dicNewToOldFile = new Dictionary<string, string>();
            if (string.IsNullOrEmpty(text)) return;
            try
            {
                var oldToNew = StrToDic(text);
                var newToOld = AssetConst.VerToDicSpecial(text);
                foreach (var kv in oldToNew)
                {
                    if (IsSingleFileName(kv.Value + AssetConst.BUNDLE_EXTENSION)) dicOldToNewFile[kv.Key] = kv.Value;
                    else Logger.LogError("BundleCreater name map: '{0}' is not a plain file name; ignored", kv.Value);
                }
                foreach (var kv in newToOld)
                    if (IsSingleFileName(kv.Key)) dicNewToOldFile[kv.Key] = kv.Value;
            }
            catch (FormatException e)
            {
                Logger.LogError("BundleCreater name map unreadable: " + e.Message);
                dicOldToNewFile = new Dictionary<string, string>();
                dicNewToOldFile = new Dictionary<string, string>();
            }
        }

        /// <summary>Pairs at ',', fields at ':', both sides without their extension; a repeated key is logged and fails the map.</summary>
        public static Dictionary<string, string> StrToDic(string text)
        {
            var map = new Dictionary<string, string>();
            if (string.IsNullOrEmpty(text)) return map;
            foreach (var piece in text.Split(AssetConst.FILE_GAP))
            {
                var f = piece.Split(AssetConst.FILE_INFO_GAP);
                if (f.Length < 2) throw new FormatException("map entry without " + AssetConst.FILE_INFO_GAP);
                string key = GetPathWithoutExtension(f[0]);
                if (map.ContainsKey(key))
                {
                    Logger.Log("repeat path error : " + key);
                    throw new FormatException("repeated key in map text");
                }
                map.Add(key, GetPathWithoutExtension(f[1]));
            }
            return map;
        }

        public static string GetPathWithoutExtension(string path)
        {
            if (string.IsNullOrEmpty(path)) return path ?? "";
            string p = path.Replace('\\', '/');
            int slash = p.LastIndexOf('/');
            string dir = slash >= 0 ? p[..slash] : "";
            string file = slash >= 0 ? p[(slash + 1)..] : p;
            int dot = file.LastIndexOf('.');
            if (dot > 0) file = file[..dot];
            return dir.Length > 0 ? dir + "/" + file : file;
        }

        /// <summary>The substitute file name of a path, with extension; a path not in the map keeps its own name.</summary>
        public static string DecryptPath(string path)
        {
            string key = GetPathWithoutExtension(path);
            if (!dicOldToNewFile.TryGetValue(key, out var name))
            {
                Logger.Log("BundleCreater DecryptPath path = " + path + ", key = " + key);
                name = path;
            }
            string answer = name + AssetConst.BUNDLE_EXTENSION;
            Logger.Log(string.Format("DecryptPath path={0}, key={1}, desdir={2}", path, key, answer));
            return answer;
        }

        public static string DecryptPathNewToOld(string path)
        {
            if (dicNewToOldFile.TryGetValue(path, out var old)) return old;
            Logger.Log("BundleCreater DecryptPath path = " + path + ", key = " + path);
            return path;
        }

        public static void SetXXTeaKeyBytes() => keyBytes = Encoding.UTF8.GetBytes(AssetConst.XXTeaKeyStr ?? "");

        public static void SetHeadDic(string[] files)
        {
            foreach (var file in files)
            {
                if (string.IsNullOrEmpty(file)) continue;
                string p = file.Replace('\\', '/');
                int slash = p.LastIndexOf('/');
                string dir = slash >= 0 ? p[..(slash + 1)] : "";
                string name = Path.GetFileNameWithoutExtension(p);
                if (name.Length < IOSNameCount) continue;
                nameToHead[dir + name[IOSNameCount..]] = dir + name;
            }
        }

        /// <summary>Length of the random prefix of a substitute name.</summary>
        private const int IOSNameCount = 8;

        public static void Init()
        {
            if (hadInitBundleIndex) return;
            hadInitBundleIndex = true;
            var funnel = DataAnalysisToSDK.Instantce;
            funnel.SendGameDataToSDK(funnel.DataType_ExtractDataStart, "{}");
            funnel.SendGameDataToSDK(funnel.DataType_ExtractDataFinish, "{}");
        }

        // ---- scrambled packaged bundles ----

        internal static AssetPackage? _GetDecryptionBundle(string path)
        {
            string name = DecryptPath(path);
            int size = VersionMgr.instance.GetStreamingFizeSizeEx(name);
            if (size <= 0)
            {
                Logger.LogError(" file name={0}, path = {1} in StreamingFizeSizeEx size not find  in GetBundleByPath", name, path);
                return null;
            }
            string? file = SafePath.Join(rootPath, name);
            byte[]? bytes = file == null ? null : FileTool.ReadBytesFromFile(file);
            if (bytes == null)
            {
                Logger.LogError("can't read file {0}, path ={1}, newPath={2} in GetBundleByPath", file, path, name);
                return null;
            }
            var data = Decryption(bytes, size);
            return data == null ? null : AssetPackage.FromMemory(data, Path.GetFileNameWithoutExtension(name));
        }

        internal static AssetPackage? _GetDecryptionBundleByWWW(WebFetch request, string? url)
        {
            if (url == null)
            {
                string u = request.Url ?? "";
                url = u.Length > 8 ? u.Substring(7, u.Length - 8) : "";
                Logger.LogError(" www.url = {0}", request.Url);
            }
            int size = VersionMgr.instance.GetStreamingFizeSizeEx(url);
            string? file = SafePath.Join(rootPath, url);
            Logger.Log(string.Format("path={0},fileName={1},fileSize={2}, newpath={3}", request.Url, url, size, file));
            if (size <= 0)
            {
                Logger.LogError(" file name={0} in StreamingFizeSizeEx size not find in GetBundleByWWW", url);
                return null;
            }
            byte[]? bytes = file == null ? null : FileTool.ReadBytesFromFile(file);
            if (bytes == null)
            {
                Logger.LogError("can't read file {0}  in GetBundleByWWW", url);
                return null;
            }
            var data = Decryption(bytes, size);
            return data == null ? null : AssetPackage.FromMemory(data, Path.GetFileNameWithoutExtension(url));
        }

        /// <summary>
        /// Unscrambles a packaged file to the bundle's bytes (exactly <paramref name="size"/> of them): the junk
        /// head is dropped, the XOR undone, the LZ4 block decoded. A bad head, a missing key, an impossible size
        /// or a block that does not decode to the size is a failed read: null, logged.
        /// </summary>
        public static byte[]? Decryption(byte[] bs, int size)
        {
            if (bs == null) return null;
            if (size <= 0 || size > maxBundleSize)
            {
                Logger.LogError("BundleCreater.Decryption: size {0} out of range", size);
                return null;
            }
            byte[] data = bs;
            if (AssetConst.IOS_Assets_ChangeSize)
            {
                if (bs.Length < 3 || !IsDigit(bs[0]) || !IsDigit(bs[1]) || !IsDigit(bs[2]))
                {
                    Logger.LogError("BundleCreater.Decryption: head is not 3 digits");
                    return null;
                }
                int n = int.Parse(Encoding.ASCII.GetString(bs, 0, 3), NumberStyles.None, CultureInfo.InvariantCulture);
                if (3 + n > bs.Length)
                {
                    Logger.LogError("BundleCreater.Decryption: head longer than the file");
                    return null;
                }
                data = bs.AsSpan(3 + n).ToArray();
            }
            if (AssetConst.IOS_Assets_UseXXtea)
            {
                // The key is set here when start-up has not set it yet, so it is always in place before use.
                if (keyBytes == null || keyBytes.Length == 0) SetXXTeaKeyBytes();
                if (keyBytes == null || keyBytes.Length == 0)
                {
                    Logger.LogError("BundleCreater.Decryption: no key");
                    return null;
                }
                if (data == bs) data = (byte[])bs.Clone();
                XXTea.EncryptXor(data, keyBytes);
            }
            try { return LZ4Helper.DeCompress(data, size); }
            catch (InvalidDataException e)
            {
                Logger.LogError("BundleCreater.Decryption: " + e.Message);
                return null;
            }
        }

        private static bool IsDigit(byte b) => b >= (byte)'0' && b <= (byte)'9';

        private static bool IsSingleFileName(string name) => name.Length > 0 && name != "." && name != ".." && SingleFileName().IsMatch(name);

        /// <summary>Forgets the maps, key and start flag (tests, full resets).</summary>
        internal static void ResetForTests()
        {
            keyBytes = null;
            dicOldToNewFile = new();
            dicNewToOldFile = new();
            nameToHead = new();
            hadInitBundleIndex = false;
        }
    }
}
