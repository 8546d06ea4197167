using System.Text.Json;

namespace Core.Utilities
{
    /// <summary>
    /// The built-in keys of the client, kept as settings so a deployment can replace them without a rebuild.
    /// Defaults are the values the packaged formats and stored files depend on. Read from "client.json"
    /// beside the program, then from "client.json" in the data folder (which wins). Values are never logged.
    /// </summary>
    /// <remarks>
    /// A stand-in until the client settings store takes these keys over; the setting names stay the same.
    /// Keys are looked up as a dotted path ("assets.bundleXorKey") in nested objects or as a flat member.
    /// </remarks>
    public static class KeySettings
    {
        public const string FileName = "client.json";

        public const string DefaultBundleXorKey = "qdzrwe==";
        public const string DefaultScriptXorKey = "pk==";
        public const string DefaultTextTableXorKey = "BrimLatch";
        public const string DefaultScriptFileAesKey = "Zr2LqWm8NcYpHd4sXe7TfA==";
        public const string DefaultLocalFileKey = "mintCarpmintCarpmintCarpmintCarp";

        /// <summary>Main scramble key text of packaged bundles ("assets.bundleXorKey").</summary>
        public static string BundleXorKey { get; set; } = DefaultBundleXorKey;

        /// <summary>Base64 text of the one-byte XOR key of script bytes ("assets.scriptXorKey").</summary>
        public static string ScriptXorKey { get; set; } = DefaultScriptXorKey;

        /// <summary>XOR key text of the indexed text table ("text.tableXorKey").</summary>
        public static string TextTableXorKey { get; set; } = DefaultTextTableXorKey;

        /// <summary>Base64 text of the AES key (and vector) of script files ("assets.scriptFileAesKey").</summary>
        public static string ScriptFileAesKey { get; set; } = DefaultScriptFileAesKey;

        /// <summary>AES key text of the scripts' optional enciphered local files ("files.localKey").</summary>
        public static string LocalFileKey { get; set; } = DefaultLocalFileKey;

        static KeySettings()
        {
            Load(Path.Combine(AppContext.BaseDirectory, FileName));
        }

        /// <summary>Applies the keys found in a settings file; a missing file changes nothing.</summary>
        public static bool Load(string file)
        {
            if (string.IsNullOrEmpty(file) || !File.Exists(file)) return false;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var root = doc.RootElement;
                BundleXorKey = Read(root, "assets.bundleXorKey") ?? BundleXorKey;
                ScriptXorKey = Read(root, "assets.scriptXorKey") ?? ScriptXorKey;
                TextTableXorKey = Read(root, "text.tableXorKey") ?? TextTableXorKey;
                ScriptFileAesKey = Read(root, "assets.scriptFileAesKey") ?? ScriptFileAesKey;
                LocalFileKey = Read(root, "files.localKey") ?? LocalFileKey;
                return true;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // The message names the file and the position only, never a value.
                Logger.LogError("KeySettings: cannot read " + file + ": " + e.GetType().Name);
                return false;
            }
        }

        /// <summary>Applies the data folder's overrides ("client.json" in that folder).</summary>
        public static bool LoadOverrides(string dataFolder) =>
            !string.IsNullOrEmpty(dataFolder) && Load(Path.Combine(dataFolder, FileName));

        /// <summary>Puts every key back to its built-in value (tests, restarts with another data folder).</summary>
        public static void Reset()
        {
            BundleXorKey = DefaultBundleXorKey;
            ScriptXorKey = DefaultScriptXorKey;
            TextTableXorKey = DefaultTextTableXorKey;
            ScriptFileAesKey = DefaultScriptFileAesKey;
            LocalFileKey = DefaultLocalFileKey;
        }

        private static string? Read(JsonElement root, string dotted)
        {
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (root.TryGetProperty(dotted, out var flat) && flat.ValueKind == JsonValueKind.String) return flat.GetString();
            var node = root;
            foreach (var part in dotted.Split('.'))
            {
                if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(part, out node)) return null;
            }
            return node.ValueKind == JsonValueKind.String ? node.GetString() : null;
        }
    }
}
