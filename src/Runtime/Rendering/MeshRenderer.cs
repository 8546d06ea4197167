namespace Runtime;

/// <summary>Draws a mesh with the object's world transform and the renderer's material (or vertex colours).</summary>
public sealed class MeshRenderer : Renderer
{
    [SavedField] private Mesh? _mesh;

    public Mesh? Mesh { get => Alive.OrNull(_mesh); set => _mesh = value; }

    /// <summary>Set by static batching: the object no longer moves.</summary>
    public bool IsStaticBatched { get; internal set; }

    /// <summary>Marks every mesh renderer under <paramref name="root"/> as batched; the back end may merge them.</summary>
    public static void BatchStatic(SceneObject? root)
    {
        if (!Alive.Is(root)) return;
        foreach (var r in root!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.IsStaticBatched = true;
    }
}
