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
        var build = Prepare(name);
        if (build == null) return false;
        Activate(name, build);
        return true;
    }

    /// <summary>
    /// Starts loading: the content is read in the next frame (progress 0.9) and the scene replaces the open one
    /// the frame after (or later, while activation is held back). Null (logged) when the scene is unknown.
    /// </summary>
    public static SceneLoadOperation? LoadAsync(string name)
    {
        if (!Exists(name))
        {
            EngineLog.Error($"scene '{name}' not found");
            return null;
        }
        var op = new SceneLoadOperation(name);
        MainThread.Post(() =>
        {
            var build = Prepare(name);
            if (build == null) { op.Complete(); return; }
            op.SetProgress(0.9f);
            void TryActivate()
            {
                if (!op.AllowActivation) { MainThread.Post(TryActivate); return; }
                Activate(name, build);
                op.Complete();
            }
            MainThread.Post(TryActivate);
        });
        return op;
    }

    private static bool SafeName(string name) => name.Length > 0 && SafePath.Join(BuiltInResources.Root, "Scenes/" + name) != null;

    /// <summary>Reads the scene's content without touching the open scene: a builder to run later.</summary>
    private static Action<World>? Prepare(string name)
    {
        if (Builders.TryGetValue(name, out var code)) return code;
        string? json = AssetPackage.FindSceneJson(name);
        if (json == null)
        {
            var bytes = SafeName(name) ? BuiltInResources.ReadBytes("Scenes/" + name, ".scene") : null;
            if (bytes == null)
            {
                EngineLog.Error($"scene '{name}' not found");
                return null;
            }
            json = new TextAsset(name, bytes).Text;
        }
        try
        {
            using (JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })) { }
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
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        IEnumerable<JsonElement> nodes = root.ValueKind == JsonValueKind.Array ? root.EnumerateArray()
            : root.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array ? objs.EnumerateArray()
            : Enumerable.Empty<JsonElement>();
        var roots = TemplateJson.ReadDetached(nodes.ToList(), world, "scene " + name);
        // Every object is in place before anything wakes, so wake handlers can find the whole scene.
        foreach (var r in roots) r.Place(null);
        foreach (var r in roots) r.Activate();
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
