using System.IO.Compression;
using System.Text.Json;

namespace Runtime;

/// <summary>
/// A package of assets (".pkb"): a ZIP archive whose entries are asset files under their paths (kinds by
/// extension as in <see cref="AssetReader"/>), with an optional "package.json" manifest
/// {"main": "path", "dependencies": ["other/package"]}. Opened from a file or from memory; assets are decoded
/// on first load and kept until the package is unloaded. A name is found as its path without extension
/// ("ui/panel") or, failing that, as its bare file name ("panel"), ignoring case. Entry names that would leave the
/// package (rooted, "..") are ignored. Scenes (".scene" entries) can be loaded through <see cref="Scenes"/>.
/// </summary>
public sealed class AssetPackage
{
    public const string ManifestName = "package.json";

    private static readonly List<AssetPackage> Open = new();

    private readonly Dictionary<string, List<string>> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);

    private AssetPackage(string name) => Name = name;

    public string Name { get; }

    /// <summary>Asset paths without extension, lower-cased, in archive order.</summary>
    public IReadOnlyList<string> AssetNames { get; private set; } = [];

    public IReadOnlyList<string> SceneNames { get; private set; } = [];

    /// <summary>True when the package holds scenes (a scene package).</summary>
    public bool IsScenePackage => SceneNames.Count > 0;

    public IReadOnlyList<string> Dependencies { get; private set; } = [];

    public string? MainAssetName { get; private set; }

    public bool IsUnloaded { get; private set; }

    public static IReadOnlyList<AssetPackage> AllOpen
    {
        get { lock (Open) return Open.ToList(); }
    }

    /// <summary>Opens a package file; null (logged) when missing or not a package.</summary>
    public static AssetPackage? OpenFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"asset package {path} not opened: {ex.Message}");
            return null;
        }
        return FromMemory(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Opens a package held in memory; null (logged) when the bytes are not a package.</summary>
    public static AssetPackage? FromMemory(byte[] bytes, string name = "")
    {
        var p = Parse(bytes, name);
        if (p != null) lock (Open) Open.Add(p);
        return p;
    }

    /// <summary>Reads the file and its directory on a background thread; done (with <see cref="PackageLoadOperation.Package"/>) in a later frame.</summary>
    public static PackageLoadOperation OpenFileAsync(string path)
    {
        var op = new PackageLoadOperation();
        Task.Run(() =>
        {
            AssetPackage? p = null;
            try { p = Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                EngineLog.Warning($"asset package {path} not opened: {ex.Message}");
            }
            MainThread.Post(() =>
            {
                if (p != null) lock (Open) Open.Add(p);
                op.Package = p;
                op.Complete();
            });
        });
        return op;
    }

    public static PackageLoadOperation FromMemoryAsync(byte[] bytes, string name = "")
    {
        var op = new PackageLoadOperation();
        Task.Run(() =>
        {
            var p = Parse(bytes, name);
            MainThread.Post(() =>
            {
                if (p != null) lock (Open) Open.Add(p);
                op.Package = p;
                op.Complete();
            });
        });
        return op;
    }

    private static AssetPackage? Parse(byte[] bytes, string name)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var p = new AssetPackage(name);
            var names = new List<string>();
            var scenes = new List<string>();
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                string entry = e.FullName.Replace('\\', '/');
                if (!SafePath.TryJoin("/package", entry, out _, out _))
                {
                    EngineLog.Warning($"asset package {name}: entry '{entry}' ignored");
                    continue;
                }
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                string lower = entry.ToLowerInvariant();
                p._entries[lower] = ms.ToArray();
                if (lower == ManifestName) continue;
                string key = WithoutExtension(lower);
                if (lower.EndsWith(".scene", StringComparison.Ordinal))
                {
                    scenes.Add(Path.GetFileName(key));
                    continue;
                }
                Add(p._byPath, key, lower);
                Add(p._byName, Path.GetFileName(key), lower);
                if (!names.Contains(key)) names.Add(key);
            }
            p.AssetNames = names;
            p.SceneNames = scenes;
            p.ReadManifest();
            p.MainAssetName ??= names.FirstOrDefault();
            return p;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            EngineLog.Warning($"asset package {name} unreadable: {ex.Message}");
            return null;
        }
    }

    private void ReadManifest()
    {
        if (!_entries.TryGetValue(ManifestName, out var bytes)) return;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.TryGetProperty("main", out var m) && m.ValueKind == JsonValueKind.String)
                MainAssetName = WithoutExtension(m.GetString()!.ToLowerInvariant());
            if (root.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array)
                Dependencies = d.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList();
        }
        catch (JsonException ex) { EngineLog.Warning($"asset package {Name}: manifest unreadable: {ex.Message}"); }
    }

    private static void Add(Dictionary<string, List<string>> d, string key, string entry)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<string>();
        list.Add(entry);
    }

    /// <summary>"ui/panel.template" → "ui/panel"; a leading dot of the file name is part of the name.</summary>
    private static string WithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.IndexOf('.', slash + 2 <= path.Length ? slash + 2 : path.Length);
        return dot > 0 ? path[..dot] : path;
    }

    public bool Contains(string name) => EntriesFor(name).Count > 0;

    private List<string> EntriesFor(string name)
    {
        string key = WithoutExtension(name.Replace('\\', '/').Trim('/').ToLowerInvariant());
        if (_byPath.TryGetValue(key, out var l)) return l;
        if (_byName.TryGetValue(Path.GetFileName(key), out l)) return l;
        return new List<string>();
    }

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset of the kind (Asset: any), decoded on first load; null when absent or unloaded.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (IsUnloaded) return null;
        foreach (var entry in EntriesFor(name))
        {
            var kind = AssetReader.KindOf(entry);
            if (kind == null || !type.IsAssignableFrom(kind)) continue;
            if (_loaded.TryGetValue(entry, out var done) && done.IsAlive) return done;
            var asset = AssetReader.WithLookup(LookupInsideThenBuiltIn,
                () => AssetReader.Read(_entries[entry], kind, WithoutExtension(entry), entry));
            if (asset == null) continue;
            asset.SourcePath = WithoutExtension(entry);
            _loaded[entry] = asset;
            return asset;
        }
        return null;
    }

    private Asset? LookupInsideThenBuiltIn(string path, Type type) => LoadAsset(path, type) ?? BuiltInResources.Load(path, type);

    /// <summary>Loads in a later frame; the operation's asset is null when absent.</summary>
    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    public AssetLoadOperation LoadAssetAsync(string name, Type type)
    {
        var op = new AssetLoadOperation();
        MainThread.Post(() =>
        {
            op.Asset = LoadAsset(name, type);
            op.Complete();
        });
        return op;
    }

    public Asset? MainAsset => MainAssetName == null ? null : LoadAsset(MainAssetName, typeof(Asset));

    public List<T> LoadAllAssets<T>() where T : Asset
    {
        var list = new List<T>();
        var seen = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var n in AssetNames)
            if (LoadAsset<T>(n) is { } a && seen.Add(a)) list.Add(a);
        return list;
    }

    public AssetsLoadOperation LoadAllAssetsAsync<T>() where T : Asset
    {
        var op = new AssetsLoadOperation();
        MainThread.Post(() =>
        {
            op.Assets = LoadAllAssets<T>().Cast<Asset>().ToList();
            op.Complete();
        });
        return op;
    }

    /// <summary>The JSON of a scene in this package, or null.</summary>
    internal string? SceneJson(string sceneName)
    {
        if (IsUnloaded) return null;
        foreach (var (entry, bytes) in _entries)
            if (entry.EndsWith(".scene", StringComparison.Ordinal) && Path.GetFileName(WithoutExtension(entry)) == sceneName.ToLowerInvariant())
                return new TextAsset(sceneName, bytes).Text;
        return null;
    }

    internal static string? FindSceneJson(string sceneName)
    {
        foreach (var p in AllOpen)
            if (p.SceneJson(sceneName) is { } json) return json;
        return null;
    }

    /// <summary>Closes the package; with <paramref name="unloadLoadedAssets"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadLoadedAssets)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadLoadedAssets)
            foreach (var a in _loaded.Values) EngineObject.DestroyNow(a);
        _loaded.Clear();
        _entries.Clear();
        lock (Open) Open.Remove(this);
    }

    /// <summary>Closes every open package (tests, full resets).</summary>
    public static void UnloadAll(bool unloadLoadedAssets)
    {
        foreach (var p in AllOpen) p.Unload(unloadLoadedAssets);
    }
}
