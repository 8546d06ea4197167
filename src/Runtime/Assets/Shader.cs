namespace Runtime;

/// <summary>
/// A shader by name. Shaders are content that the back end maps to its own programs; here they are names
/// with a default render queue. <see cref="Find"/> answers the same instance for a name.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    public Shader(string name, int renderQueue = RenderQueues.Geometry) : base(name) => RenderQueue = renderQueue;

    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue { get; set; }

    /// <summary>The highest level of detail whose passes may draw (effects lower it on weak machines).</summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    /// <summary>False for a shader that only fills the depth buffer (used as a replacement to lay down depth).</summary>
    public bool WritesColor { get; init; } = true;

    /// <summary>Whether the back end can draw with it; the headless build supports every shader.</summary>
    public bool IsSupported => true;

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

    /// <summary>Prepares every known shader; nothing to do on this back end.</summary>
    public static void WarmupAll() { }

    public void Warmup() { }

    private static int GuessQueue(string name) =>
        name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || name.Contains("Unlit/Text", StringComparison.OrdinalIgnoreCase)
        || name.Contains("UI", StringComparison.Ordinal) || name.Contains("Particle", StringComparison.OrdinalIgnoreCase)
            ? RenderQueues.Transparent
            : RenderQueues.Geometry;
}
