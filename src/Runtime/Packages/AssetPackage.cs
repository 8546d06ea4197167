namespace Runtime;

/// <summary>
/// An open asset package (".pkb", format in <see cref="PackageFormat"/>): opened from a file or from memory,
/// its assets decoded on first load and kept until the package is unloaded. Opening reads and checks only the
/// header and table; an entry's bytes are read when it is first loaded (from a file, by offset). A name is
/// found as its path without extension ("ui/panel") or, failing that, as its bare file name ("panel"), ignoring
/// case. Scenes (".scene" entries) can be loaded through <see cref="Scenes"/>. Main thread only, except the
/// opening itself of the asynchronous forms.
/// </summary>
public sealed class AssetPackage
{
    private static readonly List<AssetPackage> Open = new();

    private readonly PackageSource _source;
    private readonly Dictionary<string, List<PackageEntry>> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<PackageEntry>> _byName = new(StringComparer.Ordinal);
    private readonly List<PackageEntry> _scenes = new();
    private readonly Dictionary<PackageEntry, Asset> _loaded = new(ReferenceEqualityComparer.Instance);
    private bool _sourceClosed;

    private AssetPackage(string name, PackageSource source, PackageIndex index)
    {
        Name = name;
        _source = source;
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var scenes = new List<string>();
        foreach (var e in index.Entries)
        {
            string key = WithoutExtension(e.Name.ToLowerInvariant());
            if (e.Kind == PackageEntryKind.Scene)
            {
                _scenes.Add(e);
                scenes.Add(Path.GetFileName(key));
                continue;
            }
            Add(_byPath, key, e);
            Add(_byName, Path.GetFileName(key), e);
            if (seen.Add(key)) names.Add(key);
        }
        AssetNames = names;
        SceneNames = scenes;
        Dependencies = index.Dependencies;
        Index = index;
        MainAssetName = index.MainEntry is { Kind: not PackageEntryKind.Scene } m ? WithoutExtension(m.Name.ToLowerInvariant()) : names.FirstOrDefault();
    }

    public string Name { get; }

    /// <summary>The checked header and table.</summary>
    public PackageIndex Index { get; }

    /// <summary>Asset paths without extension, lower-cased, in table order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public IReadOnlyList<string> SceneNames { get; }

    /// <summary>True when the package holds scenes (a scene package).</summary>
    public bool IsScenePackage => SceneNames.Count > 0;

    public IReadOnlyList<string> Dependencies { get; }

    public string? MainAssetName { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>True once the package's file data is released (<see cref="ReleaseData"/> or an unload): loaded assets stay, new loads answer null.</summary>
    public bool IsDataReleased => _sourceClosed;

    public static IReadOnlyList<AssetPackage> AllOpen
    {
        get { lock (Open) return Open.ToList(); }
    }

    /// <summary>Opens a package file; null (logged) when missing or not a valid package.</summary>
    public static AssetPackage? OpenFile(string path)
    {
        var p = Parse(path);
        if (p != null) lock (Open) Open.Add(p);
        return p;
    }

    /// <summary>Opens a package held in memory; null (logged) when the bytes are not a valid package.</summary>
    public static AssetPackage? FromMemory(byte[] bytes, string name = "")
    {
        var p = Parse(bytes, name);
        if (p != null) lock (Open) Open.Add(p);
        return p;
    }

    /// <summary>Opens and checks the file on a background thread; done (with <see cref="PackageLoadOperation.Package"/>) in a later frame.</summary>
    public static PackageLoadOperation OpenFileAsync(string path) => OpenAsync(() => Parse(path));

    public static PackageLoadOperation FromMemoryAsync(byte[] bytes, string name = "") => OpenAsync(() => Parse(bytes, name));

    private static PackageLoadOperation OpenAsync(Func<AssetPackage?> parse)
    {
        var op = new PackageLoadOperation();
        Task.Run(() =>
        {
            AssetPackage? p = null;
            try { p = parse(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            MainThread.Post(() =>
            {
                if (p != null) lock (Open) Open.Add(p);
                op.Package = p;
                op.Complete();
            });
        });
        return op;
    }

    private static AssetPackage? Parse(string path)
    {
        var source = PackageSource.FromFile(path, out var error);
        if (source == null)
        {
            EngineLog.Warning($"asset package {path} not opened: {error}");
            return null;
        }
        return Parse(source, Path.GetFileNameWithoutExtension(path), path);
    }

    private static AssetPackage? Parse(byte[] bytes, string name) =>
        Parse(PackageSource.FromMemory(bytes), name, name.Length > 0 ? name : "(memory)");

    private static AssetPackage? Parse(PackageSource source, string name, string shownName)
    {
        var index = PackageReader.ReadIndex(source, shownName);
        if (index == null)
        {
            source.Dispose();
            return null;
        }
        return new AssetPackage(name, source, index);
    }

    private static void Add(Dictionary<string, List<PackageEntry>> d, string key, PackageEntry entry)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<PackageEntry>();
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

    private List<PackageEntry> EntriesFor(string name)
    {
        if (name == null) return new List<PackageEntry>();
        string key = WithoutExtension(name.Replace('\\', '/').Trim('/').ToLowerInvariant());
        if (_byPath.TryGetValue(key, out var l)) return l;
        if (_byName.TryGetValue(Path.GetFileName(key), out l)) return l;
        return new List<PackageEntry>();
    }

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset of the kind (Asset: any), decoded on first load; null when absent, unloaded or unreadable.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (IsUnloaded) return null;
        foreach (var entry in EntriesFor(name))
        {
            var kind = AssetReader.KindOf(entry.Name);
            if (kind == null || !type.IsAssignableFrom(kind)) continue;
            if (_loaded.TryGetValue(entry, out var done) && done.IsAlive) return done;
            if (_sourceClosed) continue;
            var bytes = PackageReader.ReadEntry(_source, entry, Name);
            if (bytes == null) continue;
            string path = WithoutExtension(entry.Name);
            var asset = AssetReader.WithLookup(LookupInsideThenBuiltIn, () => AssetReader.Read(bytes, kind, path, entry.Name));
            if (asset == null) continue;
            asset.SourcePath = path;
            _loaded[entry] = asset;
            return asset;
        }
        return null;
    }

    private Asset? LookupInsideThenBuiltIn(string path, Type type) => LoadAsset(path, type) ?? BuiltInResources.Load(path, type);

    /// <summary>The raw bytes of the named entry (any kind), or null.</summary>
    public byte[]? ReadBytes(string name)
    {
        if (IsUnloaded || _sourceClosed) return null;
        var e = EntriesFor(name).FirstOrDefault();
        return e == null ? null : PackageReader.ReadEntry(_source, e, Name);
    }

    /// <summary>Loads in a later frame (through the frame loop's main-thread work); the operation's asset is null when absent.</summary>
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
        if (IsUnloaded || _sourceClosed || sceneName == null) return null;
        string wanted = sceneName.ToLowerInvariant();
        foreach (var e in _scenes)
        {
            if (Path.GetFileName(WithoutExtension(e.Name.ToLowerInvariant())) != wanted) continue;
            var bytes = PackageReader.ReadEntry(_source, e, Name);
            if (bytes != null) return new TextAsset(sceneName, bytes).Text;
        }
        return null;
    }

    internal static string? FindSceneJson(string sceneName)
    {
        foreach (var p in AllOpen)
            if (p.SceneJson(sceneName) is { } json) return json;
        return null;
    }

    /// <summary>Releases the file data only: assets already loaded stay usable, later loads answer null.</summary>
    public void ReleaseData()
    {
        if (_sourceClosed) return;
        _sourceClosed = true;
        _source.Dispose();
    }

    /// <summary>Closes the package; with <paramref name="unloadLoadedAssets"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadLoadedAssets)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadLoadedAssets)
            foreach (var a in _loaded.Values) EngineObject.DestroyNow(a);
        _loaded.Clear();
        ReleaseData();
        lock (Open) Open.Remove(this);
    }

    /// <summary>Closes every open package (tests, full resets).</summary>
    public static void UnloadAll(bool unloadLoadedAssets)
    {
        foreach (var p in AllOpen) p.Unload(unloadLoadedAssets);
    }
}
