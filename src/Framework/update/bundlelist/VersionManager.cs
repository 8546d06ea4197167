using System.Collections;
using System.Text.Json;
using Runtime;

namespace Core
{
    /// <summary>
    /// The older start-up's version record and bundle list, both JSON with the field names as keys. The addresses
    /// of the record and of the list are the client settings "bundles.versionUrl" and "bundles.configUrl", empty
    /// by default, so their fetches fail unless a build sets them.
    /// </summary>
    public sealed class VersionManager
    {
        public const string _LOCAL_CACHE_CONFIG = "version_config.dat";
        public const string _LOCAL_RES_CONFIG = "MAIN/config";
        public const string _VERSION_FILE_NAME = "version.txt";
        public const string _CONFIG_FILE_NAME = "config.txt";

        internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

        private static readonly VersionManager _instance;

        static VersionManager() => _instance = new VersionManager();

        public static VersionManager instance => _instance;

        public VersionManager()
        {
            if (_instance != null) throw new InvalidOperationException("Error: Please use instance to get VersionManager.");
        }

        public VersionConfig? version { get; private set; }

        public List<VersionBundle>? shouldLoadBundles { get; private set; }

        public static string versionUrl => ClientSettings.Get("bundles.versionUrl", "");

        public static string configUrl => ClientSettings.Get("bundles.configUrl", "");

        /// <summary>Fetches the version record in a routine on the engine; a failure logs the address and the error.</summary>
        public void LoadVersion(Action? onComplete, Action? onError)
        {
            Fetch(versionUrl, text =>
            {
                version = JsonSerializer.Deserialize<VersionConfig>(text, Json) ?? throw new JsonException("empty record");
                onComplete?.Invoke();
            }, onError);
        }

        /// <summary>Takes the bundle list from the cache, the built-in list or the list's address, whichever is current.</summary>
        public void LoadConfig(Action? onComplete, Action? onError)
        {
            if (version == null)
            {
                Logger.LogError("VersionManager:LoadConfig - load the version first");
                onError?.Invoke();
                return;
            }
            var cached = _Read(_LOCAL_CACHE_CONFIG);
            if (cached != null && VersionNumbers.Compare(cached.version, version.version) >= 0)
            {
                shouldLoadBundles = cached.bundles;
                onComplete?.Invoke();
                return;
            }
            var text = BuiltInResources.Load<TextAsset>(_LOCAL_RES_CONFIG)?.Text;
            if (string.IsNullOrEmpty(text))
            {
                Logger.LogError("读取本地config文件失败");
                onError?.Invoke();
                return;
            }
            VersionBundleConfig? builtIn;
            try { builtIn = JsonSerializer.Deserialize<VersionBundleConfig>(text, Json); }
            catch (JsonException e)
            {
                Logger.LogError("VersionManager:LoadConfig - Error: " + e.Message);
                onError?.Invoke();
                return;
            }
            if (builtIn != null && VersionNumbers.Compare(builtIn.version, version.version) >= 0)
            {
                shouldLoadBundles = builtIn.bundles;
                onComplete?.Invoke();
                return;
            }
            Fetch(configUrl, body =>
            {
                var list = JsonSerializer.Deserialize<VersionBundleConfig>(body, Json) ?? throw new JsonException("empty list");
                shouldLoadBundles = list.bundles;
                onComplete?.Invoke();
                _Write(_LOCAL_CACHE_CONFIG, list);
            }, onError);
        }

        public VersionBundleConfig? _Read(string name)
        {
            try
            {
                string? file = CacheFile(name);
                if (file == null || !File.Exists(file)) return null;
                return JsonSerializer.Deserialize<VersionBundleConfig>(File.ReadAllText(file), Json);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Logger.LogError("VersionManager:Read - " + "Error: " + e.Message);
                return null;
            }
        }

        public void _Write(string name, VersionBundleConfig config)
        {
            try
            {
                string file = CacheFile(name) ?? throw new IOException("refused name " + name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, JsonSerializer.Serialize(config, Json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("VersionManager:Write - " + "Error: " + e.Message);
            }
        }

        public VersionBundle? GetVersionBundle(string id)
        {
            if (shouldLoadBundles == null)
            {
                Logger.LogError("VersionManager:GetVersion - Not exist VersionConfig");
                return null;
            }
            return shouldLoadBundles.FirstOrDefault(b => b.id == id);
        }

        /// <summary>The cache path of the older system (the configuration's), or the persistent data folder before one exists.</summary>
        internal static string CachePath => GameConfig.instance?.cachePath is { Length: > 0 } p ? p : CoreEnvironment.PersistentDataPath() + "/";

        internal static string? CacheFile(string relative) => SafePath.Join(CachePath, relative);

        /// <summary>Runs a routine on the engine's object; without an engine the caller hears of it as a failure.</summary>
        internal static bool StartRoutine(IEnumerator routine)
        {
            // The engine's routine runner, which runs while the engine component itself waits for the game to start.
            var runner = Engine.instance?.Owner.GetOrAddComponent<EngineRoutines>();
            if (runner == null || !runner.IsActiveAndEnabled)
            {
                Logger.LogError("VersionManager: no engine to run the routine on");
                return false;
            }
            runner.StartRoutine(routine);
            return true;
        }

        private static void Fetch(string url, Action<string> onText, Action? onError)
        {
            if (!StartRoutine(FetchRoutine(url, onText, onError))) onError?.Invoke();
        }

        private static IEnumerator FetchRoutine(string url, Action<string> onText, Action? onError)
        {
            using var www = WebFetch.Get(url);
            yield return www;
            string? error = www.Error;
            if (error == null)
            {
                try
                {
                    onText(www.Text);
                    yield break;
                }
                catch (JsonException e) { error = e.Message; }
            }
            Logger.LogError(url + " : " + error);
            onError?.Invoke();
        }

        /// <summary>Forgets the record and the list (tests).</summary>
        internal void ResetForTests()
        {
            version = null;
            shouldLoadBundles = null;
        }
    }
}
