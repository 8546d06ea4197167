using System.Numerics;

namespace Runtime;

/// <summary>One input of <see cref="Mesh.Combine"/>: a mesh (one sub-mesh of it, or all when null) and its placement.</summary>
public readonly record struct CombineEntry(Mesh? Mesh, Matrix4x4 Transform, int? SubMeshIndex = null)
{
    public CombineEntry(Mesh? mesh) : this(mesh, Matrix4x4.Identity) { }
}
