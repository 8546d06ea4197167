namespace Widgets.Text;

/// <summary>
/// The localisation table: key=value lines (blank lines and lines starting with "//" or "#" skipped; the
/// first "=" splits). <see cref="Get"/> answers the text for a key, or "" when there is none. Only static
/// members; a class (not a static one) so the scripts can reach it by name.
/// </summary>
public sealed class LocaleTable
{
    private LocaleTable() { }

    private static readonly Dictionary<string, string> Entries = new(StringComparer.Ordinal);

    public static string Language { get; set; } = "Chinese";

    public static int Count => Entries.Count;

    /// <summary>Adds the entries of a key=value text (later keys replace earlier ones).</summary>
    public static void Load(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            Entries[line[..eq].Trim()] = line[(eq + 1)..];
        }
    }

    public static void Clear() => Entries.Clear();

    public static void Set(string key, string value) => Entries[key] = value;

    public static bool Exists(string key) => Entries.ContainsKey(key);

    public static string Get(string key) => key != null && Entries.TryGetValue(key, out var v) ? v : "";
}
