namespace Runtime;

/// <summary>Draws a mesh with the object's world transform and the renderer's material (or vertex colours).</summary>
public sealed class MeshRenderer : Renderer
{
    [SavedField] private Mesh? _mesh;

    public Mesh? Mesh { get => Alive.OrNull(_mesh); set => _mesh = value; }

    /// <summary>Set by static batching: the object no longer moves.</summary>
    public bool IsStaticBatched { get; internal set; }

    private static readonly List<MeshRenderer> EnabledRenderers = new();

    /// <summary>The enabled mesh renderers of every world (main thread), for layers that draw some of them themselves.</summary>
    public static IReadOnlyList<MeshRenderer> AllEnabled => EnabledRenderers;

    protected internal override void OnEnable() => EnabledRenderers.Add(this);

    protected internal override void OnDisable() => EnabledRenderers.Remove(this);

    /// <summary>Marks every mesh renderer under <paramref name="root"/> as batched; the back end may merge them.</summary>
    public static void BatchStatic(SceneObject? root)
    {
        if (!Alive.Is(root)) return;
        foreach (var r in root!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.IsStaticBatched = true;
    }
}
