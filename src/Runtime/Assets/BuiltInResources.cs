using System.Text.Json;

namespace Runtime;

/// <summary>
/// Content shipped beside the program (the "Resources" folder under the install folder by default), looked up
/// by a path without extension, case-insensitively ("Textures/splash" finds "textures/Splash.png"; "Lua/main"
/// and "Lua/main.lua" both find "Lua/main.lua.txt"). Paths are
/// confined to the folder. A lookup answers the same asset object while it is alive (a cache per path and
/// kind); <see cref="Unload(Asset)"/>, <see cref="UnloadAll"/> and <see cref="UnloadUnused"/> drop it so the next
/// lookup reads the file again.
///
/// File kinds by extension: .png .jpg .jpeg .bmp .tga → <see cref="Texture"/>; .wav .ogg → <see cref="AudioClip"/>;
/// .ttf .otf .ttc → <see cref="FontAsset"/>; .mat (JSON) → <see cref="Material"/>; .shader → <see cref="Shader"/>;
/// .template (JSON) → <see cref="Template"/>; .anim .controller → <see cref="AnimationData"/>; .mesh (JSON) →
/// <see cref="Mesh"/>; .scene (JSON) is read by <see cref="Scenes"/>; any other file → <see cref="TextAsset"/>.
/// </summary>
public static class BuiltInResources
{
    private static string? _root;
    private static Dictionary<string, List<string>>? _index; // lower-cased path without extension -> files
    private static readonly Dictionary<string, Asset> Cache = new(StringComparer.Ordinal); // by file

    /// <summary>The folder; defaults to <see cref="AppState.ResourcesPath"/>. Setting it clears the cache.</summary>
    public static string Root
    {
        get => _root ?? AppState.ResourcesPath;
        set
        {
            _root = value;
            Refresh();
        }
    }

    /// <summary>Re-reads the folder's file list and forgets cached assets.</summary>
    public static void Refresh()
    {
        _index = null;
        Cache.Clear();
    }

    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> of kind <paramref name="type"/> (Asset: any kind), or null.</summary>
    public static Asset? Load(string path, Type type)
    {
        string key = Normalize(path);
        if (key.Length == 0 || SafePath.Join(Root, key) == null) return null;
        foreach (var file in FilesFor(key))
        {
            var kind = KindOf(file);
            if (kind == null || !type.IsAssignableFrom(kind)) continue;
            if (Cache.TryGetValue(file, out var cached) && cached.IsAlive) return cached;
            var asset = Read(file, kind, key);
            if (asset == null) continue;
            asset.SourcePath = key;
            Cache[file] = asset;
            return asset;
        }
        return null;
    }

    /// <summary>Loads over the next frame; the operation's <see cref="AssetLoadOperation.Asset"/> is null when missing.</summary>
    public static AssetLoadOperation LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

    public static AssetLoadOperation LoadAsync(string path, Type type)
    {
        var op = new AssetLoadOperation();
        MainThread.Post(() =>
        {
            op.Asset = Load(path, type);
            op.Complete();
        });
        return op;
    }

    /// <summary>Every asset of the kind directly or deeply under <paramref name="folder"/>.</summary>
    public static List<T> LoadAll<T>(string folder) where T : Asset
    {
        string prefix = Normalize(folder);
        if (prefix.Length > 0 && SafePath.Join(Root, prefix) == null) return new();
        if (prefix.Length > 0) prefix += "/";
        var result = new List<T>();
        var seen = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var key in Index.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal))
            if (Load<T>(key) is { } a && seen.Add(a)) result.Add(a);
        return result;
    }

    /// <summary>True when some file answers the path (of any kind).</summary>
    public static bool Exists(string path) => FilesFor(Normalize(path)).Count > 0;

    /// <summary>The raw bytes of the first file at the path, or null.</summary>
    public static byte[]? ReadBytes(string path, string? extension = null)
    {
        foreach (var f in FilesFor(Normalize(path)))
        {
            if (extension != null && !f.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) continue;
            try { return File.ReadAllBytes(f); }
            catch (IOException ex) { EngineLog.Warning($"cannot read {f}: {ex.Message}"); }
        }
        return null;
    }

    public static void Unload(Asset asset)
    {
        foreach (var k in Cache.Where(kv => kv.Value == asset).Select(kv => kv.Key).ToList()) Cache.Remove(k);
    }

    public static void UnloadAll() => Cache.Clear();

    /// <summary>
    /// Drops from the cache every loaded asset that no live object of the current world uses
    /// (<see cref="AssetUsage"/>); a later load reads it again. Answers how many were dropped.
    /// </summary>
    public static int UnloadUnused()
    {
        var used = AssetUsage.Referenced(World.Current);
        var drop = Cache.Where(kv => !used.Contains(kv.Value)).Select(kv => kv.Key).ToList();
        foreach (var k in drop) Cache.Remove(k);
        return drop.Count;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/').ToLowerInvariant();

    private static List<string> FilesFor(string key) =>
        key.Length > 0 && Index.TryGetValue(key, out var files) ? files : new List<string>();

    private static Dictionary<string, List<string>> Index => _index ??= BuildIndex();

    private static Dictionary<string, List<string>> BuildIndex()
    {
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        string root = Root;
        if (!Directory.Exists(root)) return index;
        string rootFull = Path.GetFullPath(root);
        foreach (var file in Directory.EnumerateFiles(rootFull, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(rootFull, file).Replace('\\', '/');
            string dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
            string name = Path.GetFileName(rel);
            // "b.lua.txt" answers both "b" and "b.lua"; "b.png" answers "b".
            int first = name.IndexOf('.', 1), last = name.LastIndexOf('.');
            foreach (var baseName in new[] { first > 0 ? name[..first] : name, last > 0 ? name[..last] : name }.Distinct())
            {
                string key = (dir.Length > 0 ? dir + "/" + baseName : baseName).ToLowerInvariant();
                if (!index.TryGetValue(key, out var list)) index[key] = list = new List<string>();
                list.Add(file);
            }
        }
        return index;
    }

    internal static Type? KindOf(string file) => AssetReader.KindOf(file);

    private static Asset? Read(string file, Type kind, string key)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"cannot read {file}: {ex.Message}");
            return null;
        }
        return AssetReader.Read(bytes, kind, key, file);
    }
}
