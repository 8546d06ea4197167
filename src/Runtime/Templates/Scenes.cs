using System.Text.Json;

namespace Runtime;

/// <summary>
/// Scenes by name: built in code (<see cref="Register"/>), from an open asset package's "&lt;name&gt;.scene" entry,
/// or from the built-in resources file "Scenes/&lt;name&gt;.scene"; the JSON is {"objects": [object, ...]} in the form of <see cref="TemplateJson"/>
/// (references name objects by their path from a scene root). Loading a scene destroys every root that is not
/// kept across loads, builds the new objects, wakes them, and then tells every component (and
/// <see cref="SceneLoaded"/>) the scene's name.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action<World>> Builders = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene has loaded and the components were told.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Registers a scene made by code; the builder makes its objects in the given world.</summary>
    public static void Register(string name, Action<World> build) => Builders[name] = build;

    public static void Unregister(string name) => Builders.Remove(name);

    public static bool Exists(string name) =>
        Builders.ContainsKey(name) || AssetPackage.FindSceneJson(name) != null
        || (SafeName(name) && BuiltInResources.ReadBytes("Scenes/" + name, ".scene") != null);

    /// <summary>Replaces the open scene at once; false (logged, nothing destroyed) when the scene is unknown.</summary>
    public static bool Load(string name)
    {
        ++_generation;
        var build = Prepare(name);
        if (build == null) return false;
        Activate(name, build);
        return true;
    }

    /// <summary>
    /// Objects a scene load builds per frame in <see cref="LoadAsync"/>; a frame's work is bounded by it, so a
    /// large scene spreads over many frames instead of stalling one.
    /// </summary>
    public static int AsyncObjectsPerFrame { get; set; } = 24;

    // A newer load supersedes older asynchronous ones: they stop building and never activate.
    private static int _generation;

    /// <summary>
    /// Starts loading: from the next frame on, the scene's objects are built apart from the open scene,
    /// <see cref="AsyncObjectsPerFrame"/> per frame, progress rising with them to 0.9; the frame after the last
    /// one the new scene replaces the open one (progress 1, done), or later while activation is held back.
    /// Null (logged) when the scene is unknown. A later <see cref="Load"/> or <see cref="LoadAsync"/> cancels it:
    /// its objects are destroyed unseen and it completes with <see cref="SceneLoadOperation.Cancelled"/> set.
    /// </summary>
    public static SceneLoadOperation? LoadAsync(string name)
    {
        if (!Exists(name))
        {
            EngineLog.Error($"scene '{name}' not found");
            return null;
        }
        var op = new SceneLoadOperation(name);
        int generation = ++_generation;
        var world = World.Current;
        IEnumerator<int>? steps = null;
        JsonDocument? doc = null;
        var roots = new List<SceneObject>();
        int total = 0;
        Action<World>? code = null;

        void Cancel()
        {
            doc?.Dispose();
            foreach (var r in roots) EngineObject.DestroyNow(r);
            op.Cancelled = true;
            op.Complete();
        }

        void Build()
        {
            if (generation != _generation) { Cancel(); return; }
            if (steps == null)
            {
                code = Builders.GetValueOrDefault(name);
                if (code == null)
                {
                    string? json = ReadJson(name);
                    if (json == null) { op.Cancelled = true; op.Complete(); return; }
                    try { doc = JsonDocument.Parse(json, JsonOptions); }
                    catch (JsonException ex)
                    {
                        EngineLog.Error($"scene '{name}' unreadable: {ex.Message}");
                        op.Cancelled = true;
                        op.Complete();
                        return;
                    }
                    var nodes = Nodes(doc.RootElement).ToList();
                    total = Math.Max(1, TemplateJson.CountObjects(nodes));
                    steps = TemplateJson.ReadDetachedSteps(nodes, world, "scene " + name, roots).GetEnumerator();
                }
                else steps = Enumerable.Empty<int>().GetEnumerator();
            }
            int budget = Math.Max(1, AsyncObjectsPerFrame);
            bool more = true;
            try
            {
                for (int i = 0; i < budget && (more = steps.MoveNext()); i++) { }
                // The reference pass runs in the step after the last object.
                if (more && steps.Current >= total) more = steps.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                Cancel();
                return;
            }
            if (more)
            {
                op.SetProgress(0.9f * steps.Current / total);
                MainThread.Post(Build);
                return;
            }
            doc?.Dispose();
            op.SetProgress(0.9f);
            MainThread.Post(TryActivate);
        }

        void TryActivate()
        {
            if (generation != _generation) { Cancel(); return; }
            if (!op.AllowActivation) { MainThread.Post(TryActivate); return; }
            ++_generation;
            Activate(name, code ?? (w => PlaceBuilt(roots)));
            op.Complete();
        }

        MainThread.Post(Build);
        return op;
    }

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private static IEnumerable<JsonElement> Nodes(JsonElement root) =>
        root.ValueKind == JsonValueKind.Array ? root.EnumerateArray()
        : root.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array ? objs.EnumerateArray()
        : Enumerable.Empty<JsonElement>();

    private static void PlaceBuilt(List<SceneObject> roots)
    {
        // Every object is in place before anything wakes, so wake handlers can find the whole scene.
        foreach (var r in roots) r.Place(null);
        foreach (var r in roots) r.Activate();
    }

    private static bool SafeName(string name) => name.Length > 0 && SafePath.Join(BuiltInResources.Root, "Scenes/" + name) != null;

    /// <summary>The scene's JSON from a package or the built-in resources; null (logged) when there is none.</summary>
    private static string? ReadJson(string name)
    {
        string? json = AssetPackage.FindSceneJson(name);
        if (json != null) return json;
        var bytes = SafeName(name) ? BuiltInResources.ReadBytes("Scenes/" + name, ".scene") : null;
        if (bytes == null)
        {
            EngineLog.Error($"scene '{name}' not found");
            return null;
        }
        return new TextAsset(name, bytes).Text;
    }

    /// <summary>Reads the scene's content without touching the open scene: a builder to run later.</summary>
    private static Action<World>? Prepare(string name)
    {
        if (Builders.TryGetValue(name, out var code)) return code;
        string? json = ReadJson(name);
        if (json == null) return null;
        try
        {
            using (JsonDocument.Parse(json, JsonOptions)) { }
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"scene '{name}' unreadable: {ex.Message}");
            return null;
        }
        return world => BuildFromJson(json, world, name);
    }

    private static void BuildFromJson(string json, World world, string name)
    {
        using var doc = JsonDocument.Parse(json, JsonOptions);
        PlaceBuilt(TemplateJson.ReadDetached(Nodes(doc.RootElement).ToList(), world, "scene " + name));
    }

    private static void Activate(string name, Action<World> build)
    {
        var world = World.Current;
        world.DestroySceneObjects();
        try { build(world); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        world.SceneName = name;
        world.SendSceneLoaded(name);
        try { SceneLoaded?.Invoke(name); } catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
