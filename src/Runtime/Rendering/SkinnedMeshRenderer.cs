using System.Numerics;

namespace Runtime;

/// <summary>
/// Draws a shared mesh deformed by bones: each vertex follows up to <see cref="Quality"/> bones through
/// bone world matrix × bind pose, computed on the CPU once per frame when first asked (<see cref="SkinnedVertices"/>)
/// and shared by every camera. A bone slot that is missing or destroyed follows the renderer's own object.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SavedField] private Mesh? _sharedMesh;
    [SavedField] private SceneObject?[] _bones = [];
    [SavedField] private int _quality;
    [SavedField] private bool _updateWhenOffscreen;

    private Vector3[] _skinned = [];
    private Vector3[] _skinnedNormals = [];
    private Matrix4x4[] _boneMatrices = [];
    private long _skinnedFrame = -1;
    private Matrix4x4[] _lastMatrices = [];
    private bool _dirty = true;
    private Mesh? _skinnedMesh;
    private int _skinnedMeshVersion = -1;

    public Mesh? SharedMesh { get => Alive.OrNull(_sharedMesh); set { _sharedMesh = value; _dirty = true; } }

    /// <summary>The bone transforms, in the order the mesh's bone indices and bind poses use.</summary>
    public SceneObject?[] Bones { get => _bones; set { _bones = value ?? []; _dirty = true; } }

    /// <summary>Bones per vertex: 1, 2 or 4; 0 (auto) uses all four.</summary>
    public int Quality { get => _quality; set { _quality = value is 1 or 2 or 4 ? value : 0; _dirty = true; } }

    /// <summary>Stored for callers that ask; this renderer poses its mesh whenever it is drawn.</summary>
    public bool UpdateWhenOffscreen { get => _updateWhenOffscreen; set => _updateWhenOffscreen = value; }

    /// <summary>How many times the vertices were posed (the pose is reused while no bone moved).</summary>
    public long SkinCount => _skinnedFrame;

    /// <summary>The posed vertices in world space; posed again only when a bone, the object or the mesh changed.</summary>
    public Vector3[] SkinnedVertices
    {
        get
        {
            if (NeedsSkinning()) Skin();
            return _skinned;
        }
    }

    /// <summary>The posed normals in world space for this frame (empty when the mesh has none).</summary>
    public Vector3[] SkinnedNormals { get { _ = SkinnedVertices; return _skinnedNormals; } }

    /// <summary>A world-space box around the posed vertices.</summary>
    public Bounds PoseBounds
    {
        get
        {
            var v = SkinnedVertices;
            if (v.Length == 0) return new Bounds(Owner.Position, Vector3.Zero);
            Vector3 min = v[0], max = v[0];
            foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// A mesh of the current pose for drawing: the shared mesh's triangles and attributes with the posed
    /// world-space vertices, refreshed (and marked changed) once per frame. Null without a mesh.
    /// </summary>
    public Mesh? PosedMesh
    {
        get
        {
            var shared = SharedMesh;
            if (shared == null) return null;
            long before = _skinnedFrame;
            var v = SkinnedVertices;
            if (_skinnedMesh == null || _skinnedMesh.SubMeshCount != shared.SubMeshCount || _skinnedMesh.Vertices.Length != v.Length)
            {
                _skinnedMesh = shared.Copy(shared.Name + " (posed)");
                _skinnedMesh.BoneWeights = [];
                _skinnedMesh.BindPoses = [];
                before = -2;
            }
            if (before != _skinnedFrame || before == -2)
            {
                _skinnedMesh.Vertices = v;
                if (_skinnedNormals.Length == v.Length) _skinnedMesh.Normals = _skinnedNormals;
                _skinnedMesh.MarkChanged();
            }
            return _skinnedMesh;
        }
    }

    /// <summary>Writes the current pose into <paramref name="into"/>, in this renderer's local space.</summary>
    public void BakeMesh(Mesh into)
    {
        var shared = SharedMesh;
        if (shared == null) return;
        var world = SkinnedVertices;
        var toLocal = Matrix4x4.Invert(Owner.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var verts = new Vector3[world.Length];
        for (int i = 0; i < world.Length; i++) verts[i] = Vector3.Transform(world[i], toLocal);
        into.Vertices = verts;
        into.Normals = _skinnedNormals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, toLocal))).ToArray();
        into.Uvs = (Vector2[])shared.Uvs.Clone();
        into.Colors = (Color32[])shared.Colors.Clone();
        into.SubMeshCount = shared.SubMeshCount;
        for (int s = 0; s < shared.SubMeshCount; s++) into.SetTriangles((int[])shared.GetTriangles(s).Clone(), s);
        into.MarkChanged();
    }

    private bool NeedsSkinning()
    {
        var mesh = SharedMesh;
        ComputeBoneMatrices(mesh);
        bool same = !_dirty && mesh != null && mesh.Version == _skinnedMeshVersion && _lastMatrices.Length == _boneMatrices.Length
                    && _boneMatrices.AsSpan().SequenceEqual(_lastMatrices);
        return !same;
    }

    private void ComputeBoneMatrices(Mesh? mesh)
    {
        var binds = mesh?.BindPoses ?? [];
        var own = Owner.WorldMatrix;
        int boneCount = Math.Max(binds.Length, _bones.Length) + 1;
        if (_boneMatrices.Length != boneCount) _boneMatrices = new Matrix4x4[boneCount];
        for (int b = 0; b < boneCount - 1; b++)
        {
            var bone = b < _bones.Length ? Alive.OrNull(_bones[b]) : null;
            var bind = b < binds.Length ? binds[b] : Matrix4x4.Identity;
            _boneMatrices[b] = bone != null ? bind * bone.WorldMatrix : own;
        }
        _boneMatrices[boneCount - 1] = own; // last entry: the object itself, for unskinned meshes and the cache key
    }

    private void Skin()
    {
        _skinnedFrame++;
        _dirty = false;
        if (_lastMatrices.Length != _boneMatrices.Length) _lastMatrices = new Matrix4x4[_boneMatrices.Length];
        _boneMatrices.CopyTo(_lastMatrices, 0);
        var mesh = SharedMesh;
        if (mesh == null) { _skinned = []; _skinnedNormals = []; return; }
        _skinnedMeshVersion = mesh.Version;
        var src = mesh.Vertices;
        var normals = mesh.Normals;
        var weights = mesh.BoneWeights;
        var binds = mesh.BindPoses;
        if (_skinned.Length != src.Length) _skinned = new Vector3[src.Length];
        bool withNormals = normals.Length == src.Length;
        if (withNormals && _skinnedNormals.Length != src.Length) _skinnedNormals = new Vector3[src.Length];
        if (!withNormals) _skinnedNormals = [];

        var own = Owner.WorldMatrix;
        if (weights.Length != src.Length || binds.Length == 0)
        {
            // Not skinned: the mesh follows the renderer's object.
            for (int i = 0; i < src.Length; i++) _skinned[i] = Vector3.Transform(src[i], own);
            if (withNormals) for (int i = 0; i < src.Length; i++) _skinnedNormals[i] = Vector3.TransformNormal(normals[i], own);
            return;
        }
        SkinVertices(src, normals, weights, _boneMatrices.AsSpan(0, _boneMatrices.Length - 1), Quality, _skinned, withNormals ? _skinnedNormals : null);
    }

    /// <summary>
    /// The skinning loop: each vertex is the weighted sum of its bones' matrices applied to it. Bone indices
    /// outside <paramref name="bones"/> count as the first bone, so a short bone list never reads out of range.
    /// </summary>
    public static void SkinVertices(Vector3[] src, Vector3[] normals, BoneWeight[] weights, ReadOnlySpan<Matrix4x4> bones, int quality,
        Vector3[] dst, Vector3[]? dstNormals)
    {
        int n = bones.Length;
        for (int i = 0; i < src.Length; i++)
        {
            var w = quality is 1 or 2 ? weights[i].Limit(quality) : weights[i];
            if (w.Weight1 <= 0 && w.Weight2 <= 0 && w.Weight3 <= 0)
            {
                // One bone (the common case for rigid parts): its matrix as it is, no weighted sum.
                ref readonly var only = ref bones[(uint)w.Bone0 < (uint)n ? w.Bone0 : 0];
                float k = w.Weight0;
                var p = Vector3.Transform(src[i], only);
                dst[i] = k == 1 ? p : p * k;
                if (dstNormals != null) dstNormals[i] = Vector3.TransformNormal(normals[i], only);
                continue;
            }
            var m = bones[(uint)w.Bone0 < (uint)n ? w.Bone0 : 0] * w.Weight0;
            if (w.Weight1 > 0) m += bones[(uint)w.Bone1 < (uint)n ? w.Bone1 : 0] * w.Weight1;
            if (w.Weight2 > 0) m += bones[(uint)w.Bone2 < (uint)n ? w.Bone2 : 0] * w.Weight2;
            if (w.Weight3 > 0) m += bones[(uint)w.Bone3 < (uint)n ? w.Bone3 : 0] * w.Weight3;
            dst[i] = Vector3.Transform(src[i], m);
            if (dstNormals != null) dstNormals[i] = Vector3.TransformNormal(normals[i], m);
        }
    }
}
