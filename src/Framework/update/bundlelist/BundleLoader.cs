using System.Collections;
using System.Globalization;
using Runtime;

namespace Core
{
    /// <summary>
    /// Loader of one bundle of the older list. Its load step is the hook <see cref="LoadStep"/>: unset (as it ships)
    /// a load never ends; a build reviving the older start-up sets it and ends loads with <see cref="_LoadComplete"/>
    /// or <see cref="_LoadFailed"/>. The checksum check computes the cached file's CRC-32 itself.
    /// </summary>
    public sealed class BundleLoader : IBundleLoader
    {
        public const int _MAX_LOAD_TIMES = 3;
        public const string ENCRYPTED_DATA = "encryptedData";

        /// <summary>The load step; unset, <see cref="Load"/> only resets the attempt counter.</summary>
        public static Action<BundleLoader>? LoadStep;

        private readonly List<Action> _completes = new();
        private readonly List<Action> _errors = new();
        private int _loadTimes;

        public BundleLoader(VersionBundle versionBundle) => this.versionBundle = versionBundle;

        public VersionBundle versionBundle { get; }
        public AssetPackage? bundle { get; private set; }
        public bool isLoadComplete { get; private set; }
        public bool isLoadEnd { get; private set; }

        public void Unload(bool unloadAllLoadedObjects)
        {
            bundle?.Unload(unloadAllLoadedObjects);
            bundle = null;
        }

        public void Load(Action? loadComplete, Action? loadError)
        {
            WaitLoad(loadComplete, loadError);
            _loadTimes = 0;
            LoadStep?.Invoke(this);
        }

        public void WaitLoad(Action? loadComplete, Action? loadError)
        {
            if (loadComplete != null) _completes.Add(loadComplete);
            if (loadError != null) _errors.Add(loadError);
        }

        public float GetProgress() => 0f;
        public long GetSize() => 0;
        public long GetBytesDownloaded() => 0;

        public T? GetAsset<T>(string name) where T : Asset => Open(name) ? bundle!.LoadAsset<T>(name) : null;

        public Template? GetPrefab(string name) => GetAsset<Template>(name);

        public SceneObject? GetGameObject(string name) => GetPrefab(name)?.Instantiate();

        public void GetPrefabAsync(string name, Action<Template?>? onComplete)
        {
            if (!Open(name) || !VersionManager.StartRoutine(PrefabRoutine(name, onComplete))) onComplete?.Invoke(null);
        }

        private IEnumerator PrefabRoutine(string name, Action<Template?>? onComplete)
        {
            var op = bundle!.LoadAssetAsync<Template>(name);
            yield return op;
            onComplete?.Invoke(op.Asset as Template);
        }

        public byte[]? GetBytes(string name) => GetAsset<TextAsset>(name)?.Bytes;

        public string? GetText(string name) => GetAsset<TextAsset>(name)?.Text;

        /// <summary>Not offered: loading code out of a downloaded bundle would run it unchecked.</summary>
        public Type? GetClass(string name, string assetName)
        {
            Logger.LogError("Error: GetClass not supported");
            return null;
        }

        private bool Open(string name) => bundle != null && !string.IsNullOrEmpty(name);

        // ---- load steps for a build that revives the older start-up ----

        /// <summary>The cached bundle file, or null when its url would leave the cache path.</summary>
        public string? CachedFile => VersionManager.CacheFile(versionBundle.url);

        private string? ChecksumFile => VersionManager.CacheFile(versionBundle.id + "_crc");

        /// <summary>
        /// Completes at once when the marker and the cached file's own CRC-32 match the listed one; otherwise asks the
        /// downloader and, on its success, checks and opens the file, writes the marker and completes.
        /// </summary>
        public void _Download()
        {
            if (versionBundle.isEncrypted)
            {
                _LoadFailed("Error: encrypted bundles are not supported - " + versionBundle.id);
                return;
            }
            if (CachedFile == null || ChecksumFile == null)
            {
                _LoadFailed("Error: bundle path outside the cache - " + versionBundle.url);
                return;
            }
            string want = versionBundle.crc.ToString(CultureInfo.InvariantCulture);
            string? marker;
            try { marker = File.Exists(ChecksumFile) ? File.ReadAllText(ChecksumFile) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { marker = null; }
            if (marker == want && CachedCrcMatches() && _LoadBundleFromFile())
            {
                _LoadComplete(null);
                return;
            }
            DownloadManager.instance.Download(versionBundle.url, ok =>
            {
                // The downloader reports true for success.
                if (!ok || !CachedCrcMatches() || !_LoadBundleFromFile()) return;
                try { File.WriteAllText(ChecksumFile, want); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Logger.LogError("Error: Write file-crc Error - " + versionBundle.url);
                }
                _LoadComplete(null);
            });
        }

        private bool CachedCrcMatches()
        {
            try { return CachedFile is { } f && File.Exists(f) && Crc32.Of(File.ReadAllBytes(f)) == versionBundle.crc; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }

        public bool _LoadBundleFromFile()
        {
            byte[]? bytes = CachedFile is { } f ? FileTool.ReadBytesFromFile(f) : null;
            if (bytes == null) return false;
            bundle = AssetPackage.FromMemory(_Decrypt(bytes), versionBundle.id);
            return bundle != null;
        }

        /// <summary>Marks the load complete and ended, then calls the given callback and every waiting completion in order.</summary>
        public void _LoadComplete(Action? callback)
        {
            isLoadComplete = true;
            isLoadEnd = true;
            var waiting = _completes.ToArray();
            _completes.Clear();
            _errors.Clear();
            callback?.Invoke();
            foreach (var c in waiting) c();
        }

        /// <summary>Ends the load as failed: logs the reason and calls every waiting error callback in order.</summary>
        public void _LoadFailed(string reason)
        {
            Logger.LogError(reason);
            isLoadEnd = true;
            var waiting = _errors.ToArray();
            _completes.Clear();
            _errors.Clear();
            foreach (var c in waiting) c();
        }

        public void _LoadAgain() { }

        public byte[] _Decrypt(byte[] bytes) => bytes;

        internal int loadTimes => _loadTimes;
    }
}
