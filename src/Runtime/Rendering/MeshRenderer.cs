namespace Runtime;

/// <summary>Draws a mesh with the object's world transform, one material per sub-mesh (or vertex colours).</summary>
public sealed class MeshRenderer : Renderer
{
    [SavedField] private Mesh? _mesh;

    public Mesh? Mesh { get => Alive.OrNull(_mesh); set => _mesh = value; }

    /// <summary>Set by static batching: a combined mesh draws this renderer's triangles; this one is kept but not drawn.</summary>
    public bool IsStaticBatched { get; internal set; }

    private static readonly List<MeshRenderer> EnabledRenderers = new();

    /// <summary>The enabled mesh renderers of every world (main thread), for layers that draw some of them themselves.</summary>
    public static IReadOnlyList<MeshRenderer> AllEnabled => EnabledRenderers;

    protected internal override void OnEnable() => EnabledRenderers.Add(this);

    protected internal override void OnDisable() => EnabledRenderers.Remove(this);

    /// <summary>Static batching of every mesh renderer under <paramref name="root"/>; see <see cref="StaticBatcher"/>.</summary>
    public static void BatchStatic(SceneObject? root) => StaticBatcher.Combine(root);
}
