using System.Numerics;

namespace Runtime;

/// <summary>
/// Triangles with per-vertex uv, colour, normal and bone weights, in one or more sub-meshes (each drawn with
/// its own material of the renderer); indices are 32-bit. The back end keeps GPU buffers per mesh and uploads
/// them again only when <see cref="Version"/> changed.
/// </summary>
public sealed class Mesh : Asset
{
    private List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private int[]? _allTriangles;
    private Vector3[] _vertices = [];
    private Bounds? _bounds;

    public Mesh(string name = "") : base(name) { }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; _bounds = null; }
    }

    public Vector2[] Uvs { get; set; } = [];
    public Color32[] Colors { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];

    /// <summary>Per vertex: up to four bones and their weights (empty for meshes that are not skinned).</summary>
    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>Per bone: the inverse of the bone's world matrix when the mesh was bound (mesh space to bone space).</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>The indices of every sub-mesh, in sub-mesh order; setting it makes the mesh one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return _subMeshes[0];
            return _allTriangles ??= _subMeshes.SelectMany(s => s).ToArray();
        }
        set { _subMeshes = new List<int[]> { value ?? [] }; _allTriangles = null; }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            int n = Math.Max(1, value);
            while (_subMeshes.Count < n) _subMeshes.Add([]);
            if (_subMeshes.Count > n) _subMeshes.RemoveRange(n, _subMeshes.Count - n);
            _allTriangles = null;
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = indices ?? [];
        _allTriangles = null;
    }

    /// <summary>Box around the vertices in mesh space, computed when first asked after the vertices changed.</summary>
    public Bounds Bounds
    {
        get => _bounds ??= BoundsOf(_vertices);
        set => _bounds = value;
    }

    public void RecalculateBounds() => _bounds = BoundsOf(_vertices);

    private static Bounds BoundsOf(Vector3[] v)
    {
        if (v.Length == 0) return default;
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Raised by <see cref="MarkChanged"/>; the back end re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A deep copy (bounds and sub-meshes included).</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            Vertices = (Vector3[])_vertices.Clone(),
            Uvs = (Vector2[])Uvs.Clone(),
            Colors = (Color32[])Colors.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            BoneWeights = (BoneWeight[])BoneWeights.Clone(),
            BindPoses = (Matrix4x4[])BindPoses.Clone(),
        };
        m._subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToList();
        return m;
    }

    /// <summary>
    /// One mesh from several. Without <paramref name="mergeSubMeshes"/> every sub-mesh of every entry stays its
    /// own sub-mesh, in entry order; with it all become one. With <paramref name="useMatrices"/> each entry's
    /// vertices and normals go through its matrix; without, they are copied as they are. Bone indices are moved
    /// past the bind poses of the entries before, whose bind poses are concatenated in entry order.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineEntry> entries, bool mergeSubMeshes = true, bool useMatrices = true, string name = "Combined")
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var binds = new List<Matrix4x4>();
        var subs = new List<int[]>();
        bool anyUv = false, anyColor = false, anyNormal = false, anyWeight = false;
        foreach (var e in entries)
        {
            if (e.Mesh is not { } m || !m.IsAlive) continue;
            anyUv |= m.Uvs.Length > 0; anyColor |= m.Colors.Length > 0; anyNormal |= m.Normals.Length > 0; anyWeight |= m.BoneWeights.Length > 0;
        }
        foreach (var e in entries)
        {
            if (e.Mesh is not { } m || !m.IsAlive) continue;
            int baseVertex = verts.Count, baseBone = binds.Count;
            var matrix = e.Transform;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                verts.Add(useMatrices ? Vector3.Transform(m.Vertices[i], matrix) : m.Vertices[i]);
                if (anyUv) uvs.Add(i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero);
                if (anyColor) colors.Add(i < m.Colors.Length ? m.Colors[i] : new Color32(255, 255, 255));
                if (anyNormal)
                {
                    var n = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
                    normals.Add(useMatrices ? SafeNormal(Vector3.TransformNormal(n, matrix)) : n);
                }
                if (anyWeight) weights.Add(i < m.BoneWeights.Length ? m.BoneWeights[i].Offset(baseBone) : default);
            }
            binds.AddRange(m.BindPoses);
            int first = e.SubMeshIndex ?? 0, last = e.SubMeshIndex ?? m.SubMeshCount - 1;
            for (int s = first; s <= last && s < m.SubMeshCount; s++)
            {
                var src = m.GetTriangles(s);
                var dst = new int[src.Length];
                for (int i = 0; i < src.Length; i++) dst[i] = src[i] + baseVertex;
                subs.Add(dst);
            }
        }
        var result = new Mesh(name)
        {
            Vertices = verts.ToArray(), Uvs = uvs.ToArray(), Colors = colors.ToArray(), Normals = normals.ToArray(),
            BoneWeights = weights.ToArray(), BindPoses = binds.ToArray(),
        };
        if (mergeSubMeshes || subs.Count == 0) result.Triangles = subs.SelectMany(s => s).ToArray();
        else result._subMeshes = subs;
        return result;
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;

    /// <summary>A unit quad in the XY plane centred on the origin.</summary>
    public static Mesh Quad()
    {
        return new Mesh("Quad")
        {
            Vertices = [new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [new(255, 255, 255), new(255, 255, 255), new(255, 255, 255), new(255, 255, 255)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>An axis-aligned box of the given size centred on the origin, 24 vertices with face normals.</summary>
    public static Mesh Box(Vector3 size, Color32? color = null, string name = "Box")
    {
        var h = size / 2;
        var c = color ?? new Color32(255, 255, 255);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            verts.Add(centre - du - dv); verts.Add(centre + du - dv); verts.Add(centre + du + dv); verts.Add(centre - du + dv);
            for (int i = 0; i < 4; i++) normals.Add(n);
            tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh(name)
        {
            Vertices = verts.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray(),
            Uvs = verts.Select(p => new Vector2(p.X / MathF.Max(size.X, 1e-6f) + 0.5f, p.Y / MathF.Max(size.Y, 1e-6f) + 0.5f)).ToArray(),
            Colors = Enumerable.Repeat(c, verts.Count).ToArray(),
        };
    }
}
