using System.Globalization;
using System.Text.Json;

namespace Core
{
    /// <summary>
    /// Client-wide settings read once from "client.json" beside the program, then from "client.json" in the
    /// data folder (whose keys win). Nested objects flatten to dotted keys ("assets.bundleXorKey").
    /// Values that have a default in code are asked for with it; a missing or unreadable file leaves the
    /// defaults. Values are never logged: some are keys.
    /// </summary>
    public static class ClientSettings
    {
        public const string FileName = "client.json";

        private static readonly object _lock = new();
        private static Dictionary<string, string>? _values;
        private static string? _dataFolder;

        /// <summary>
        /// The data folder whose "client.json" overrides the one beside the program: the --data folder when
        /// given, else the persistent data folder, unless set here.
        /// </summary>
        public static string? DataFolder
        {
            get { lock (_lock) return _dataFolder ?? Runtime.AppState.Folders.DataFolder ?? Runtime.AppState.PersistentDataPath; }
            set { lock (_lock) { _dataFolder = value; _values = null; } }
        }

        public static string Get(string key, string defaultValue)
        {
            var values = Values();
            return values.TryGetValue(key, out var v) ? v : defaultValue;
        }

        public static int GetInt(string key, int defaultValue) =>
            int.TryParse(Get(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

        public static bool GetBool(string key, bool defaultValue) =>
            bool.TryParse(Get(key, ""), out bool v) ? v : defaultValue;

        /// <summary>Forgets what was read so the next query reads the files again (tests, a changed data folder).</summary>
        public static void Reload()
        {
            lock (_lock) _values = null;
        }

        private static Dictionary<string, string> Values()
        {
            lock (_lock)
            {
                if (_values != null) return _values;
                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                ReadInto(values, Path.Combine(AppContext.BaseDirectory, FileName));
                string data = _dataFolder ?? Runtime.AppState.Folders.DataFolder ?? Runtime.AppState.PersistentDataPath;
                if (!string.IsNullOrEmpty(data)) ReadInto(values, Path.Combine(data, FileName));
                _values = values;
                return values;
            }
        }

        private static void ReadInto(Dictionary<string, string> values, string file)
        {
            if (!File.Exists(file)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file),
                    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Logger.LogWarning("ClientSettings: {0} is not a JSON object; ignored", file);
                    return;
                }
                Flatten(values, "", doc.RootElement);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                // Only the file and the kind of failure: the text may hold keys.
                Logger.LogWarning("ClientSettings: cannot read {0}: {1}", file, e.GetType().Name);
            }
        }

        private static void Flatten(Dictionary<string, string> values, string prefix, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                string key = prefix + p.Name;
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Object: Flatten(values, key + ".", p.Value); break;
                    case JsonValueKind.String: values[key] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Null: values.Remove(key); break;
                    case JsonValueKind.True: values[key] = "true"; break;
                    case JsonValueKind.False: values[key] = "false"; break;
                    default: values[key] = p.Value.GetRawText(); break;
                }
            }
        }
    }
}
