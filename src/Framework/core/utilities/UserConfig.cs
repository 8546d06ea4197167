using System.Text;

/// <summary>
/// The player's small text settings that the scripts store (key to value) in "/User/user_config.bytes"
/// under the persistent data folder: loaded on first use, written when the scripts call <see cref="Save"/>.
/// </summary>
/// <remarks>
/// The file is the text's int length, then the entries as key + ":" + value joined by ",". A save writes a
/// new file beside the old one and renames it over, so a crash in the middle leaves the old or the new
/// settings and never a half-written file (nor an older tail behind a shorter text). Since "," and ":"
/// separate the entries, keys and values holding them are refused rather than lost on the next load.
/// </remarks>
public class UserConfig
{
    private static UserConfig? _instance;

    /// <summary>Path of the settings file relative to the persistent data folder.</summary>
    public string dbPath = "/User/user_config.bytes";

    /// <summary>Key to value, in insertion order.</summary>
    public Dictionary<string, string> configDic = new(StringComparer.Ordinal);

    public static UserConfig instance => GetInstance();

    public static UserConfig GetInstance()
    {
        if (_instance != null) return _instance;
        _instance = new UserConfig();
        _instance.Load();
        return _instance;
    }

    public string GetValue(string key) => key != null && configDic.TryGetValue(key, out var v) ? v : "";

    /// <summary>Adds or replaces the entry in memory; a key or value with "," or ":" is refused with a log line.</summary>
    public void SetConfig(string key, string value)
    {
        if (!Storable(key, value)) return;
        configDic[key] = value;
    }

    public void Save()
    {
        var text = new StringBuilder();
        foreach (var (k, v) in configDic)
        {
            // configDic is open to the scripts, so entries can arrive without SetConfig's check.
            if (!Storable(k, v)) continue;
            if (text.Length > 0) text.Append(',');
            text.Append(k).Append(':').Append(v);
        }
        string temp = dbPath + ".tmp";
        var s = IOStream.OpenStream(temp, FileMode.Create);
        if (s == null) return;
        string final = Runtime.AppState.PersistentDataPath + dbPath;
        try
        {
            s.WriteString(text.ToString(), true);
            s.Flush();
            s.Close();
            File.Move(s.GetPath(), final, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("UserConfig.Save: {0}", e.Message);
            s.Close();
        }
    }

    private void Load()
    {
        var s = IOStream.OpenStream(dbPath, FileMode.OpenOrCreate);
        if (s == null) return;
        string text;
        try
        {
            text = s.ReadString();
        }
        finally
        {
            s.Close();
        }
        if (text.Length == 0) return;
        foreach (string part in text.Split(','))
        {
            string[] kv = part.Split(':');
            if (kv.Length == 2) configDic.TryAdd(kv[0], kv[1]);
        }
    }

    private static bool Storable(string? key, string? value)
    {
        if (key == null || value == null || key.AsSpan().IndexOfAny(',', ':') >= 0 || value.AsSpan().IndexOfAny(',', ':') >= 0)
        {
            Logger.LogWarning("UserConfig: refused the entry '{0}': keys and values may not hold ',' or ':'", key);
            return false;
        }
        return true;
    }

    /// <summary>Forgets the loaded instance so the next use loads the file again (tests, a changed data folder).</summary>
    internal static void ResetForTests() => _instance = null;
}
