namespace Runtime;

/// <summary>
/// A shader by name: passes of GLSL 330 source with their draw state, tags ("RenderType"...), declared
/// properties with defaults, and a default render queue. A shader known only by name (no passes) draws with
/// the back end's default program. <see cref="Find"/> answers the same instance for a name; a shader read from
/// source later fills that instance, so materials made earlier draw with its program.
/// </summary>
public sealed class Shader : Asset
{
    public const string RenderTypeTag = "RenderType";

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private IReadOnlyList<ShaderPass> _passes = [];
    private IReadOnlyDictionary<string, string> _tags = new Dictionary<string, string>(StringComparer.Ordinal);
    private IReadOnlyList<ShaderProperty> _properties = [];
    private bool? _writesColor;

    public Shader(string name, int renderQueue = RenderQueues.Geometry) : base(name) => RenderQueue = renderQueue;

    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue { get; set; }

    /// <summary>The highest level of detail whose passes may draw (effects lower it on weak machines).</summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    /// <summary>The level of detail the source declares ("LOD n"); 0 when it declares none.</summary>
    public int Lod { get; private set; }

    /// <summary>False for a shader that only fills the depth buffer (every pass "ColorMask 0").</summary>
    public bool WritesColor
    {
        get => _writesColor ?? (_passes.Count == 0 || _passes.Any(p => p.WritesColor));
        init => _writesColor = value;
    }

    /// <summary>Whether the back end can draw with it; a pass that fails to compile draws with the default program.</summary>
    public bool IsSupported => true;

    /// <summary>The declared passes; empty for a shader known by name only.</summary>
    public IReadOnlyList<ShaderPass> Passes => _passes;

    /// <summary>The passes a draw goes through: the declared ones, or one default pass.</summary>
    public IReadOnlyList<ShaderPass> DrawPasses => _passes.Count > 0 ? _passes : DefaultPasses;

    private static readonly ShaderPass[] DefaultPasses = [new ShaderPass()];

    public IReadOnlyDictionary<string, string> Tags => _tags;

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    /// <summary>Bumped each time the source changes, so the back end knows to build its programs again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The shader's tag; "RenderType" undeclared answers "Transparent" or "Opaque" from the render queue, so
    /// shaders known by name take part in replacement by that tag.
    /// </summary>
    public string? GetTag(string tag)
    {
        if (_tags.TryGetValue(tag, out var v)) return v;
        if (tag == RenderTypeTag) return RenderQueue >= RenderQueues.Transparent ? "Transparent" : "Opaque";
        return null;
    }

    /// <summary>A pass's tag, else its shader's.</summary>
    public string? GetPassTag(ShaderPass pass, string tag) => pass.Tags.TryGetValue(tag, out var v) ? v : GetTag(tag);

    /// <summary>The index of the pass of this name, or -1.</summary>
    public int FindPass(string name)
    {
        for (int i = 0; i < _passes.Count; i++)
            if (string.Equals(_passes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public int PassCount => _passes.Count;

    /// <summary>Takes the passes, tags, properties, queue and level of detail of a read source.</summary>
    public void Define(ShaderDefinition definition)
    {
        _passes = definition.Passes;
        _tags = definition.Tags;
        _properties = definition.Properties;
        if (definition.Queue is int q) RenderQueue = q;
        Lod = definition.Lod;
        Version++;
        lock (Known) _sourcesVersion++;
    }

    private static int _sourcesVersion;

    protected override void OnDestroyed()
    {
        lock (Known) _sourcesVersion++;
    }
    private static readonly Dictionary<string, (int Version, bool Any)> Mentions = new(StringComparer.Ordinal);

    /// <summary>Whether any registered shader's program source names <paramref name="word"/> (a uniform), so work that feeds it can be skipped otherwise.</summary>
    public static bool AnyProgramReads(string word)
    {
        lock (Known)
        {
            if (Mentions.TryGetValue(word, out var m) && m.Version == _sourcesVersion) return m.Any;
            bool any = Known.Values.Any(s => s.IsAlive && s._passes.Any(p =>
                (p.VertexSource?.Contains(word, StringComparison.Ordinal) ?? false) || (p.FragmentSource?.Contains(word, StringComparison.Ordinal) ?? false)));
            Mentions[word] = (_sourcesVersion, any);
            return any;
        }
    }

    /// <summary>The registered shader of this name, made (with a queue guessed from the name) on first use.</summary>
    public static Shader Find(string name)
    {
        lock (Known)
        {
            if (Known.TryGetValue(name, out var s) && s.IsAlive) return s;
            s = new Shader(name, GuessQueue(name));
            Known[name] = s;
            return s;
        }
    }

    /// <summary>
    /// Reads shader source (see <see cref="ShaderSource"/>) and answers the registered shader of the name it
    /// declares (<paramref name="fallbackName"/> when it declares none), filled with what it defines. Source
    /// that does not read is logged in one line and leaves the shader with the default program.
    /// </summary>
    public static Shader FromSource(string text, string fallbackName = "")
    {
        var definition = ShaderSource.Parse(text, fallbackName, out var error);
        var shader = Find(definition.Name);
        if (error != null) EngineLog.Error($"shader {definition.Name}: {error}; drawn with the default program");
        shader.Define(definition);
        return shader;
    }

    /// <summary>
    /// The registered shader of this name, read from the built-in resources when it has no passes yet and a file
    /// holds it: "Shader/Name" for the name "Shader/Name", or the shader folder's flat form with '/' as '-'
    /// ("Shader/Shader-Name").
    /// </summary>
    public static Shader Shipped(string name)
    {
        var shader = Find(name);
        if (shader.Passes.Count > 0 || name.Length == 0) return shader;
        string flat = "Shader/" + name.Replace('/', '-');
        foreach (var path in name.Contains('/') ? new[] { name, flat } : [flat])
            if (BuiltInResources.Exists(path) && BuiltInResources.Load<Shader>(path) is { } read && read.Name == name) return read;
        return shader;
    }

    /// <summary>Prepares every known shader; programs are built on first draw.</summary>
    public static void WarmupAll() { }

    public void Warmup() { }

    private static int GuessQueue(string name) =>
        name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || name.Contains("Unlit/Text", StringComparison.OrdinalIgnoreCase)
        || name.Contains("UI", StringComparison.Ordinal) || name.Contains("Particle", StringComparison.OrdinalIgnoreCase)
            ? RenderQueues.Transparent
            : RenderQueues.Geometry;
}
