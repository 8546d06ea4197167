namespace Runtime;

/// <summary>
/// The folders the client uses. On Linux they follow the XDG base directories: persistent data
/// $XDG_DATA_HOME/&lt;product&gt; (default ~/.local/share/&lt;product&gt;), temporary cache $XDG_CACHE_HOME/&lt;product&gt;
/// (default ~/.cache/&lt;product&gt;); packaged assets are &lt;install&gt;/PackagedAssets and the built-in resources
/// &lt;install&gt;/Resources, where install is the program's folder. <see cref="UseDataFolder"/> (the client's
/// --data DIR) moves persistent data, cache and packaged assets under DIR (the packaged assets seeded from the
/// shipped ones); the program (install folder and built-in resources) stays where it is. Folders are created on first use.
/// </summary>
public sealed class AppFolders
{
    public AppFolders(string productName, string? installPath = null)
    {
        ProductName = productName;
        InstallPath = Trim(installPath ?? AppContext.BaseDirectory);
        ResourcesPath = Path.Combine(InstallPath, "Resources");
        PackagedAssetsPath = Path.Combine(InstallPath, "PackagedAssets");
        PersistentDataPath = Path.Combine(DataHome(), productName);
        TemporaryCachePath = Path.Combine(CacheHome(), productName);
    }

    public string ProductName { get; }
    public string InstallPath { get; }

    /// <summary>Built-in resources beside the program; settable for tests and tools.</summary>
    public string ResourcesPath { get; set; }

    public string PackagedAssetsPath { get; set; }
    public string PersistentDataPath { get; set; }
    public string TemporaryCachePath { get; set; }

    /// <summary>Set by <see cref="UseDataFolder"/>; null when the platform folders are used.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>Puts persistent data ("persistent"), cache ("cache") and packaged assets ("PackagedAssets") under <paramref name="dir"/>.</summary>
    public void UseDataFolder(string dir)
    {
        DataFolder = Trim(Path.GetFullPath(dir));
        PersistentDataPath = Path.Combine(DataFolder, "persistent");
        TemporaryCachePath = Path.Combine(DataFolder, "cache");
        string shipped = PackagedAssetsPath;
        PackagedAssetsPath = Path.Combine(DataFolder, "PackagedAssets");
        SeedPackagedAssets(shipped, PackagedAssetsPath);
    }

    /// <summary>
    /// A data folder without packaged assets starts with a copy of the ones shipped beside the program, as an
    /// installed application package would; otherwise the packaged bundles would vanish under --data.
    /// An existing folder is left as it is (tests lay out their own).
    /// </summary>
    private static void SeedPackagedAssets(string shipped, string target)
    {
        if (Directory.Exists(target) || !Directory.Exists(shipped)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                string dest = Path.Combine(target, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(file, dest, overwrite: false);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"cannot copy the packaged assets into {target}: {ex.Message}");
        }
    }

    /// <summary>Creates the writable folders when missing; failures are logged.</summary>
    public void EnsureCreated()
    {
        foreach (var d in new[] { PersistentDataPath, TemporaryCachePath })
        {
            try { Directory.CreateDirectory(d); }
            catch (Exception ex) { EngineLog.Warning($"cannot create folder {d}: {ex.Message}"); }
        }
    }

    private static string Trim(string p) => p.Length > 1 ? p.TrimEnd('/', '\\') : p;

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string DataHome()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return XdgOr("XDG_DATA_HOME", Path.Combine(Home(), ".local", "share"));
    }

    private static string CacheHome()
    {
        if (OperatingSystem.IsWindows()) return Path.GetTempPath();
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(), "Library", "Caches");
        return XdgOr("XDG_CACHE_HOME", Path.Combine(Home(), ".cache"));
    }

    // The XDG rules ignore an empty or relative value.
    private static string XdgOr(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback;
    }
}
