using System.Numerics;

namespace Runtime;

/// <summary>
/// The triangles of a mesh, moved with the object. A ray is taken into the mesh's space and answered by a
/// triangle tree built the first time (again when the mesh changes), so ground rays on large meshes stay cheap.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;

    private TriangleTree? _tree;
    private (Mesh Mesh, int Version, Vector3[] Verts, int[] Tris)? _treeOf;

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Alive.OrNull(Mesh);
            if (mesh == null || mesh.Vertices.Length == 0) return new Bounds(Owner.Position, Vector3.Zero);
            var m = Owner.WorldMatrix;
            var b = new Bounds(Vector3.Transform(mesh.Vertices[0], m), Vector3.Zero);
            foreach (var v in mesh.Vertices) b = b.Encapsulate(Vector3.Transform(v, m));
            return b;
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = Vector3.Zero;
        var mesh = Alive.OrNull(Mesh);
        if (mesh == null) return false;
        var m = Owner.WorldMatrix;
        var tris = mesh.Triangles;
        var verts = mesh.Vertices;
        if (Matrix4x4.Invert(m, out var inv))
        {
            // The object's matrix is affine, so the local ray o' + d' t meets the same points at the same t.
            var tree = TreeFor(mesh);
            int hit = tree.Raycast(Vector3.Transform(origin, inv), Vector3.TransformNormal(direction, inv), maxDistance, out float t);
            if (hit < 0) return false;
            distance = t;
            var a = Vector3.Transform(verts[tris[3 * hit]], m);
            var b = Vector3.Transform(verts[tris[3 * hit + 1]], m);
            var c = Vector3.Transform(verts[tris[3 * hit + 2]], m);
            normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(normal, direction) > 0) normal = -normal;
            return true;
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if ((uint)tris[i] >= verts.Length || (uint)tris[i + 1] >= verts.Length || (uint)tris[i + 2] >= verts.Length) continue;
            var a = Vector3.Transform(verts[tris[i]], m);
            var b = Vector3.Transform(verts[tris[i + 1]], m);
            var c = Vector3.Transform(verts[tris[i + 2]], m);
            if (RayTriangle(origin, direction, a, b, c, out float t) && t <= maxDistance && t < distance)
            {
                distance = t;
                normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                if (Vector3.Dot(normal, direction) > 0) normal = -normal;
            }
        }
        return !float.IsPositiveInfinity(distance);
    }

    private TriangleTree TreeFor(Mesh mesh)
    {
        if (_tree == null || _treeOf is not { } of || of.Mesh != mesh || of.Version != mesh.Version || of.Verts != mesh.Vertices || of.Tris != mesh.Triangles)
        {
            _tree = new TriangleTree(mesh.Vertices, mesh.Triangles);
            _treeOf = (mesh, mesh.Version, mesh.Vertices, mesh.Triangles);
        }
        return _tree;
    }

    // Möller–Trumbore, both faces.
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
