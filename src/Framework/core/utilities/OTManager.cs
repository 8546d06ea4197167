using System.Text.RegularExpressions;
using Core.Config;
using Core.Utilities;
using Runtime;

namespace Core.Manager
{
    /// <summary>
    /// The game's display texts: one table from key to text, loaded from key=value text resources with "//"
    /// line comments. A text may hold placeholders "#1" to "#9", filled from the arguments when it is fetched.
    /// The table lives for the whole process; scripts clear and reload it as they need. Main thread only.
    /// </summary>
    public class OTManager
    {
        private static OTManager? _instance;

        // A comment runs to the end of its line and swallows the white space (line breaks included) around it.
        private static readonly Regex Comment = new(@"\s*//.*\s*", RegexOptions.Compiled);
        private static readonly Regex Key = new(@"\w+=", RegexOptions.Compiled);
        private static readonly Regex LineBreaks = new(@"[\t\r\n]+", RegexOptions.Compiled);
        private static readonly Regex EscapedLineFeed = new(@"\\n", RegexOptions.Compiled);
        private static readonly Regex Placeholder = new("#[0-9]", RegexOptions.Compiled);

        private readonly Dictionary<string, string> _text = new(StringComparer.Ordinal);

        // Keys whose text asked for an argument that was not given: logged once each.
        private readonly HashSet<string> _reportedPlaceholders = new(StringComparer.Ordinal);

        /// <summary>Where table texts come from: (resource tag, name) to text, or null when missing; the resource store.</summary>
        internal static Func<string, string, string?> ReadTableText = Resourcer.GetText;

        /// <summary>Makes the table object; there is only one, so a second construction fails.</summary>
        public OTManager()
        {
            if (_instance != null) throw new InvalidOperationException("Error: Please use instance to get OTManager.");
            _instance = this;
        }

        public static OTManager instance => _instance ?? new OTManager();

        public bool ContainsOT(string? key) => key != null && _text.ContainsKey(key);

        /// <summary>Adds one entry; an existing key keeps its text and an error is written.</summary>
        public void AddOT(string? key, string? value)
        {
            if (key == null) return;
            if (_text.ContainsKey(key))
            {
                EngineLog.Error("AddOT - " + "Error: Duplicate " + key + " in OT files");
                return;
            }
            _text[key] = value ?? "";
        }

        /// <summary>Parses a whole table text into the table; here a later entry replaces an earlier one.</summary>
        public void AddOT(string? text)
        {
            if (string.IsNullOrEmpty(text)) return;
            foreach (string piece in Comment.Split(text))
            {
                if (piece.Length == 0) continue;
                var keys = Key.Matches(piece);
                for (int i = 0; i < keys.Count; i++)
                {
                    var m = keys[i];
                    int start = m.Index + m.Length;
                    int end = i + 1 < keys.Count ? keys[i + 1].Index : piece.Length;
                    string value = LineBreaks.Replace(piece.Substring(start, end - start), "");
                    value = EscapedLineFeed.Replace(value, "\n");
                    _text[m.Value.Substring(0, m.Length - 1)] = value;
                }
            }
        }

        public void Clear() => _text.Clear();

        /// <summary>Loads the text resource <paramref name="name"/> of resource tag <paramref name="tag"/>; nothing when it is missing.</summary>
        public void LoadOT(string? tag, string? name)
        {
            if (tag == null || name == null) return;
            string? text = ReadTableText(tag, name);
            if (text != null) AddOT(text);
        }

        public void LoadDefaultOT() => LoadOT(ResConfig.CONFIG, "OT");

        /// <summary>
        /// The text of <paramref name="key"/> ("" when missing) with "#d" replaced by argument d (1 to 9). A
        /// placeholder without its argument ("#0", or a digit beyond the arguments) stays as written and is
        /// logged once per key; no arguments at all give the text unchanged.
        /// </summary>
        public string GetOT(string? key, string?[]? args)
        {
            if (key == null || !_text.TryGetValue(key, out string? text)) return "";
            if (args == null || args.Length == 0) return text;
            bool missing = false;
            string result = Placeholder.Replace(text, m =>
            {
                int d = m.Value[1] - '0';
                if (d >= 1 && d <= args.Length) return args[d - 1] ?? "";
                missing = true;
                return m.Value;
            });
            if (missing && _reportedPlaceholders.Add(key))
                EngineLog.Warning("OTManager: text \"" + key + "\" has a placeholder beyond its " + args.Length + " argument(s); left as written");
            return result;
        }

        public static string Get(string? key, string?[]? args) => instance.GetOT(key, args);

        /// <summary>Drops the table object (tests).</summary>
        internal static void ResetForTests()
        {
            _instance = null;
            ReadTableText = Resourcer.GetText;
        }
    }
}
