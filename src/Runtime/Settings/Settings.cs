namespace Runtime;

/// <summary>
/// The application's settings store in the persistent data folder, made on first use. The world's quit
/// notice saves it; otherwise only an explicit <see cref="Save"/> writes.
/// </summary>
public static class Settings
{
    private static SettingsStore? _store;

    public static SettingsStore Store
    {
        get => _store ??= new SettingsStore(AppState.PersistentDataPath);
        set => _store = value;
    }

    /// <summary>Forgets the loaded store so that the next use reads the file again (tests, folder changes).</summary>
    public static void Unload() => _store = null;

    internal static bool IsLoaded => _store != null;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
