namespace Runtime;

/// <summary>Draws a mesh with the object's world transform, one material per sub-mesh (or vertex colours).</summary>
public sealed class MeshRenderer : Renderer
{
    [SavedField] private Mesh? _mesh;

    public Mesh? Mesh { get => Alive.OrNull(_mesh); set => _mesh = value; }

    /// <summary>Set by static batching: a combined mesh draws this renderer's triangles; this one is kept but not drawn.</summary>
    public bool IsStaticBatched { get; internal set; }

    /// <summary>Static batching of every mesh renderer under <paramref name="root"/>; see <see cref="StaticBatcher"/>.</summary>
    public static void BatchStatic(SceneObject? root) => StaticBatcher.Combine(root);
}
