using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Core
{
    /// <summary>
    /// Vocabulary of the asset system: kinds and their folders, the cache and packaged roots, bundle
    /// extension, switches and key texts of scrambled packaged bundles, the update engine's file names,
    /// and the small text codecs of its version lists and file tables.
    /// The codec readers throw <see cref="FormatException"/> on a text without the field they take, a
    /// number that does not parse, or a repeated key; callers decide what follows.
    /// </summary>
    public static class AssetConst
    {
        // paths
        public const string FILE_SEPARATOR = "/";
        public const string PLATFROM_DIR_NAME = "and";
        public const string PLATFROM_DIR = "/and/";
        public const string SEPARATOR_PLATFROM_DIR_SEPARATOR = "/and/";
        public const string PLATFROM_DIR_SEPARATOR = "and/";
        public const string ABSOLUTE_LOCAL_FILE = "file://";
        public const string VER = "/ver/";
        public const string VER_AUDIT = "/ver_audit/";
        public const string VER_Test = "/ver_test/";
        public const string UIDir = "GUI";
        public const string FNOT_PATH = "Font/Font";

        // extensions
        public const string BUNDLE_EXTENSION = ".pkb";
        public const string TEXT_EXTENSION = ".txt";

        // files
        public const string UPDATE_VERSION = "versionData";
        public const string CHECK_SERVER = "checkserver";
        public const string AUDIT_VERSION = "auditVersion";
        public const string ERROR_LOG = "errorLog.txt";
        public const string LUA_STR_FILE = "luaStr.txt";
        public const string PRELOAD_FILES = "preloadFiles";
        public const string APP_URL_CONFIG = "appUrlConfig.txt";
        public const string APP_STREAM_FILES = "streamingFiles";
        public const string APP_CHANGE_NAME_FILES = "dicNameFiles";
        public const string APP_LANGUAGE_LOCALIZATION = "LocalLabel/LocalizationLabel";
        public const string APP_URL_LUA_MD5 = "checkLuaMd5.txt";
        public const string APP_LANGUAGE_KEY = "languageKey";
        public const string APP_WRAP_KEY = "WrapKey";
        public const string APP_CLASSNAME_KEY = "ClassNameKey";
        /// <summary>The indexed text table's resource; the same text as the kind's name so packaged content agrees.</summary>
        public const string APP_STRING_KEY = nameof(AssetType.TextTableKey);
        public const string APP_SPLITE_FILE = "Assets/app_files.txt";
        public const string UPDATE_UPK = "update.upk";

        // separators
        public const char FLG_GAP = ';';
        public const char FILE_GAP = ',';
        public const char VERSION_GAP = ',';
        public const char FILE_INFO_GAP = ':';
        public const char VERSION_SIZE_GAP = '=';
        public const string TextTable_FILE_GAP = "&#&";
        public const string TextTable_FILE_INFO_GAP = "@#@";

        // numbers
        public const int BASE_VERSION_NUMBER = 1;

        // bundle groups
        public const string EFFECT_COM = "EffectCom";
        public const string SCENE_COM = "SceneCom";
        public const string ACTION_COM = "Action";

        // switches
        public const bool newVersionOnly = true;
        public const bool bundlesLua = true;
        public const bool bundlesluaWillEncrypt = true;
        public const bool bundlesFont = true;
        public const bool update_rar = true;
        public const bool update_upk_lz4 = true;
        public const bool app_splite_lz4 = true;
        public const bool asyncAllBundle = false;

        /// <summary>Root of the local cache folder: persistent data folder + "/assets/".</summary>
        public static string localCacheURI = "";
        /// <summary>The cache root in URL form for web requests.</summary>
        public static string www_localCacheURI = "";
        /// <summary>Packaged assets folder + "/and/".</summary>
        public static string localStreamURI = "";
        /// <summary>The same text as <see cref="localStreamURI"/>, where a URL is expected.</summary>
        public static string www_localStreamURI = "";

        public static bool appSplit;
        public static bool app_stream_lz4;
        public static bool IOS_Assets_ChangeSize;
        public static bool IOS_Assets_ChangeName;
        public static bool IOS_Assets_UseXXtea;

        /// <summary>Main scramble key text of packaged bundles (setting "assets.bundleXorKey"). Never log it.</summary>
        public static string XXTeaKeyStr = ClientSettings.Get("assets.bundleXorKey", "qdzrwe==");
        /// <summary>Scramble key text of the scripts bundle (setting "assets.scriptXorKey"). Never log it.</summary>
        public static string XXTeaKeyStrSimple = ClientSettings.Get("assets.scriptXorKey", "pk==");

        /// <summary>Animator-controller paths the asset manager never releases.</summary>
        public static readonly string[] stayMemery =
        {
            "Roles/Controller/m_a_c_00",
            "Roles/Controller/f_a_c_00",
            "Roles/Controller/f_c_c_00",
            "Roles/Controller/m_b_c_00",
            "Roles/Controller/f_p_c_00",
            "Roles/Controller/m_g_c_00",
            "Roles/Controller/f_q_c_00",
        };

        public static string ENCRYPT_BUNDLE_EXTENSION = BUNDLE_EXTENSION;

        // Masks of the engine's named layers; a name the content has not defined gives 0.
        public static int PHY_LAYER => LayerMask("Phy");
        public static int SAFETY_LAYER => LayerMask("Safety");
        public static int GRASS_LAYER => LayerMask("Grass");

        private static object? _guiFont;

        // Kind to folder, in the order GetAssetType tries them.
        private static readonly List<KeyValuePair<AssetType, string>> _assets = new()
        {
            new(AssetType.font, "Font/"),
            new(AssetType.appSources, "MAIN/"),
            new(AssetType.comUITexture, "ComUITextures/"),
            new(AssetType.comAtla, "ComAtlas/"),
            new(AssetType.uiModule, "GUI/"),
            new(AssetType.shader, "Shader/"),
            new(AssetType.comTexture, "ComTextures/"),
            new(AssetType.common, "Common/"),
            new(AssetType.effect, "Effect/"),
            new(AssetType.equ, "Equip/"),
            new(AssetType.role, "Roles/"),
            new(AssetType.scene, "Scenes/"),
            new(AssetType.prefab, "Prefabs/"),
            new(AssetType.texture, "Texture/"),
            new(AssetType.terrain, "Terrains/"),
            new(AssetType.sound, "Sound/"),
            new(AssetType.lua, "Lua/"),
            new(AssetType.anim, "Animations/"),
            new(AssetType.preloadFile, "preloadFiles"),
            new(AssetType.WidgetAtlas, "WidgetAtlas/"),
        };

        private static readonly string[] _appSourceFolders =
            { "Font", "MAIN", "ComUITextures", "ComAtlas", "ComTextures", "Shader", "Lua", "Common" };

        private static List<AssetType>? _preloadTypes;

        static AssetConst()
        {
            RefreshRoots();
        }

        /// <summary>Takes the roots from the application's folders again (after the host moved them, e.g. --data).</summary>
        public static void RefreshRoots() => SetRoots(Runtime.AppState.PersistentDataPath, Runtime.AppState.PackagedAssetsPath);

        /// <summary>
        /// Sets the cache and packaged roots from the application's persistent data folder and packaged
        /// assets folder; the host calls it at start-up once its folders are known.
        /// </summary>
        public static void SetRoots(string persistentDataPath, string packagedAssetsPath)
        {
            localCacheURI = persistentDataPath.TrimEnd('/') + "/assets/";
            www_localCacheURI = ABSOLUTE_LOCAL_FILE + localCacheURI;
            localStreamURI = packagedAssetsPath.TrimEnd('/') + PLATFROM_DIR;
            www_localStreamURI = localStreamURI;
        }

        public static string GetAssetDir(AssetType t)
        {
            foreach (var e in _assets)
                if (e.Key == t) return e.Value.ToLowerInvariant();
            return "";
        }

        public static AssetType GetAssetType(string path)
        {
            if (path == null) return AssetType.def;
            foreach (var e in _assets)
            {
                if (path.StartsWith(e.Value, StringComparison.Ordinal)
                    || path.StartsWith(e.Value.ToLowerInvariant(), StringComparison.Ordinal))
                    return e.Key;
            }
            return AssetType.def;
        }

        /// <summary>True for paths in the folders that always ship inside the application (prefix without "/", any case).</summary>
        public static bool IsAppSources(string path)
        {
            if (path == null) return false;
            foreach (var f in _appSourceFolders)
                if (path.StartsWith(f, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }

        public static bool InResoures(AssetType t) => t is AssetType.font or AssetType.appSources;

        public static bool IsPackBundle(AssetType t) => t is AssetType.font or AssetType.shader or AssetType.common or AssetType.lua;

        public static bool CanUnLoadAsset(string path) => GetAssetType(path) switch
        {
            AssetType.shader or AssetType.comUITexture or AssetType.comAtla or AssetType.common or AssetType.comTexture => false,
            _ => true,
        };

        public static bool HasReferBundle(AssetType t) =>
            t is not (AssetType.texture or AssetType.sound or AssetType.lua or AssetType.terrain or AssetType.anim);

        public static bool NeedBundle(AssetType t) => true;

        public static List<AssetType> GetAllType()
        {
            var all = new List<AssetType>();
            foreach (AssetType t in Enum.GetValues<AssetType>())
                if (t != AssetType.def) all.Add(t);
            all.Sort();
            return all;
        }

        public static List<AssetType> GetPreloadType() =>
            _preloadTypes ??= new List<AssetType>
            {
                AssetType.comAtla, AssetType.comUITexture, AssetType.shader, AssetType.comTexture, AssetType.common,
            };

        public static string GetSceneGroup(string sceneName)
        {
            int i = sceneName.IndexOf('_');
            return i < 0 ? sceneName : sceneName.Substring(0, i);
        }

        public static string GetSceneCom(string sceneGroupName) => sceneGroupName + "_com";

        public static string GetAppSpliteUpkPath(int appversion) =>
            "appSpliteUpk" + appversion.ToString(CultureInfo.InvariantCulture);

        /// <summary>The developer panels' font "GUIT1" at size 26, made on first use.</summary>
        public static object? GetOnGUIFont => _guiFont ??= UiSeams.guiFontFactory?.Invoke("GUIT1", 26);

        public static string GetEncryptBundleExtension() => ENCRYPT_BUNDLE_EXTENSION;

        /// <summary>True for the folders of localised art.</summary>
        public static bool CheckIncludeChineseAsset(string filePath) =>
            filePath.Contains("Texture/", StringComparison.Ordinal) || filePath.Contains("WidgetAtlas/", StringComparison.Ordinal);

        public static string? GetIP()
        {
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (!ni.Supports(NetworkInterfaceComponent.IPv4)) continue;
                    foreach (var a in ni.GetIPProperties().UnicastAddresses)
                        if (a.Address.AddressFamily == AddressFamily.InterNetwork) return a.Address.ToString();
                }
            }
            catch (NetworkInformationException) { }
            return null;
        }

        public static string GetLocalIP()
        {
            try
            {
                foreach (var a in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
                    if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
            }
            catch (Exception e) when (e is SocketException or ArgumentException) { }
            return "";
        }

        // ---- text codecs ----

        public static string SetCurrentNumber(int n) => FLG_GAP + n.ToString(CultureInfo.InvariantCulture);

        public static int GetCurrentNumber(string text)
        {
            string field = Field(text, 1);
            if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                throw new FormatException("not a number in the update-number field");
            return n;
        }

        public static string SetUpdate(List<string> paths) => FLG_GAP + string.Join(FILE_GAP, paths);

        public static List<string> GetUpdate(string text) => new(Field(text, 2).Split(FILE_GAP));

        public static string SetComFileList(List<string> names) => FLG_GAP + string.Join(FILE_GAP, names);

        public static List<string> GetComFileList(string? text)
        {
            if (text == null || text.Length < 2) return new List<string>();
            return new List<string>(Field(text, 1).Replace("\n", "").Split(FILE_GAP));
        }

        public static string DicToVer(Dictionary<string, string> map)
        {
            var parts = new List<string>(map.Count);
            foreach (var kv in map) parts.Add(kv.Key + FILE_INFO_GAP + kv.Value);
            return string.Join(FILE_GAP, parts);
        }

        public static Dictionary<string, string> VerToDic(string? text) => ReadPairs(text, inverted: false);

        /// <summary>The same reader with each pair inverted (second field to first).</summary>
        public static Dictionary<string, string> VerToDicSpecial(string? text) => ReadPairs(text, inverted: true);

        public static Dictionary<int, string> TextTableToDic(string? text)
        {
            var map = new Dictionary<int, string>();
            if (string.IsNullOrEmpty(text)) return map;
            foreach (var entry in text.Split(TextTable_FILE_GAP))
            {
                var f = entry.Split(TextTable_FILE_INFO_GAP);
                if (f.Length < 2) throw new FormatException("text table entry without " + TextTable_FILE_INFO_GAP);
                if (!int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int key))
                    throw new FormatException("text table key is not a number");
                if (!map.TryAdd(key, f[1])) throw new FormatException("repeated text table key");
            }
            return map;
        }

        private static Dictionary<string, string> ReadPairs(string? text, bool inverted)
        {
            var map = new Dictionary<string, string>();
            if (string.IsNullOrEmpty(text)) return map;
            foreach (var piece in text.Split(FILE_GAP))
            {
                var f = piece.Split(FILE_INFO_GAP);
                if (f.Length < 2) throw new FormatException("map entry without " + FILE_INFO_GAP);
                string key = inverted ? f[1] : f[0];
                string value = inverted ? f[0] : f[1];
                if (map.ContainsKey(key))
                {
                    Logger.Log("repeat path error : " + key);
                    throw new FormatException("repeated key in map text");
                }
                map.Add(key, value);
            }
            return map;
        }

        private static string Field(string text, int index)
        {
            if (text == null) throw new FormatException("no text");
            var f = text.Split(FLG_GAP);
            if (f.Length <= index) throw new FormatException("missing field " + index.ToString(CultureInfo.InvariantCulture));
            return f[index];
        }

        private static int LayerMask(string name)
        {
            int i = Runtime.LayerNames.NameToLayer(name);
            return i is >= 0 and < 32 ? 1 << i : 0;
        }
    }
}
