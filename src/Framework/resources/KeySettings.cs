using Core;

namespace Core.Utilities
{
    /// <summary>
    /// The built-in keys of the ciphers, kept as client settings ("client.json" beside the program, overridden
    /// by the one in the data folder) so a deployment can replace them without a rebuild. The defaults are
    /// the values that packaged formats and stored files depend on. Never log a value.
    /// </summary>
    public static class KeySettings
    {
        public const string DefaultTextTableXorKey = "BrimLatch";
        public const string DefaultScriptFileAesKey = "Zr2LqWm8NcYpHd4sXe7TfA==";
        public const string DefaultLocalFileKey = "mintCarpmintCarpmintCarpmintCarp";

        private static string? _textTableXorKey, _scriptFileAesKey, _localFileKey;

        /// <summary>Main scramble key text of packaged bundles (setting "assets.bundleXorKey").</summary>
        public static string BundleXorKey
        {
            get => AssetConst.XXTeaKeyStr;
            set => AssetConst.XXTeaKeyStr = value;
        }

        /// <summary>Base64 text of the one-byte XOR key of script bytes (setting "assets.scriptXorKey").</summary>
        public static string ScriptXorKey
        {
            get => AssetConst.XXTeaKeyStrSimple;
            set => AssetConst.XXTeaKeyStrSimple = value;
        }

        /// <summary>XOR key text of the indexed text table (setting "text.tableXorKey").</summary>
        public static string TextTableXorKey
        {
            get => _textTableXorKey ?? ClientSettings.Get("text.tableXorKey", DefaultTextTableXorKey);
            set => _textTableXorKey = value;
        }

        /// <summary>Base64 text of the AES key and vector of script files (setting "assets.scriptFileAesKey").</summary>
        public static string ScriptFileAesKey
        {
            get => _scriptFileAesKey ?? ClientSettings.Get("assets.scriptFileAesKey", DefaultScriptFileAesKey);
            set => _scriptFileAesKey = value;
        }

        /// <summary>AES key text of the scripts' enciphered local files (setting "files.localKey").</summary>
        public static string LocalFileKey
        {
            get => _localFileKey ?? ClientSettings.Get("files.localKey", DefaultLocalFileKey);
            set => _localFileKey = value;
        }

        /// <summary>Drops values set in code and re-reads the settings files (tests, another data folder).</summary>
        public static void ResetForTests()
        {
            _textTableXorKey = _scriptFileAesKey = _localFileKey = null;
            ClientSettings.Reload();
            AssetConst.XXTeaKeyStr = ClientSettings.Get("assets.bundleXorKey", "qdzrwe==");
            AssetConst.XXTeaKeyStrSimple = ClientSettings.Get("assets.scriptXorKey", "pk==");
        }
    }
}
