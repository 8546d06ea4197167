namespace Runtime;

/// <summary>Holds the mesh an object shows; the mesh renderer on the same object draws it.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}
