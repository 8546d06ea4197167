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
        var bones = _boneMatrices.AsSpan(0, _boneMatrices.Length - 1);
        if (_layout == null || !_layout.Fits(weights, Quality, bones.Length) || _layoutVersion != mesh.Version)
        {
            _layout = SkinLayout.Build(weights, Quality, bones.Length);
            _layoutVersion = mesh.Version;
        }
        _layout.Apply(src, normals, bones, _skinned, withNormals ? _skinnedNormals : null);
    }

    private SkinLayout? _layout;
    private int _layoutVersion;

    /// <summary>
    /// The skinning loop: each vertex is the weighted sum of its bones' matrices applied to it. Bone indices
    /// outside <paramref name="bones"/> count as the first bone, so a short bone list never reads out of range.
    /// </summary>
    public static void SkinVertices(Vector3[] src, Vector3[] normals, BoneWeight[] weights, ReadOnlySpan<Matrix4x4> bones, int quality,
        Vector3[] dst, Vector3[]? dstNormals) =>
        SkinLayout.Build(weights, quality, bones.Length).Apply(src, normals, bones, dst, dstNormals);

    /// <summary>
    /// The work of one mesh at one quality, worked out once: vertices that follow a single bone with weight 1
    /// (most of a rigid part) grouped by bone, so each group goes through one matrix as in a plain transform
    /// loop; the others with their weights cut to the quality.
    /// </summary>
    private sealed class SkinLayout
    {
        private int[] _single = [];
        private (int Bone, int Start, int Count)[] _runs = [];
        private int[] _blended = [];
        private BoneWeight[] _blendedWeights = [];

        public BoneWeight[] Weights { get; private init; } = [];
        public int Quality { get; private init; }
        public int BoneCount { get; private init; }

        public bool Fits(BoneWeight[] weights, int quality, int boneCount) =>
            ReferenceEquals(Weights, weights) && Quality == quality && BoneCount == boneCount;

        public static SkinLayout Build(BoneWeight[] weights, int quality, int boneCount)
        {
            var byBone = new SortedDictionary<int, List<int>>();
            var blended = new List<int>();
            var blendedWeights = new List<BoneWeight>();
            for (int i = 0; i < weights.Length; i++)
            {
                var w = quality is 1 or 2 ? weights[i].Limit(quality) : weights[i];
                int b0 = (uint)w.Bone0 < (uint)boneCount ? w.Bone0 : 0;
                if (w.Weight0 == 1 && w.Weight1 <= 0 && w.Weight2 <= 0 && w.Weight3 <= 0)
                {
                    if (!byBone.TryGetValue(b0, out var list)) byBone[b0] = list = new List<int>();
                    list.Add(i);
                    continue;
                }
                int Clamp(int b) => (uint)b < (uint)boneCount ? b : 0;
                blended.Add(i);
                blendedWeights.Add(w with { Bone0 = b0, Bone1 = Clamp(w.Bone1), Bone2 = Clamp(w.Bone2), Bone3 = Clamp(w.Bone3) });
            }
            var single = new List<int>();
            var runs = new List<(int, int, int)>();
            foreach (var (bone, list) in byBone)
            {
                runs.Add((bone, single.Count, list.Count));
                single.AddRange(list);
            }
            return new SkinLayout
            {
                Weights = weights, Quality = quality, BoneCount = boneCount,
                _single = single.ToArray(), _runs = runs.ToArray(), _blended = blended.ToArray(), _blendedWeights = blendedWeights.ToArray(),
            };
        }

        public void Apply(Vector3[] src, Vector3[] normals, ReadOnlySpan<Matrix4x4> bones, Vector3[] dst, Vector3[]? dstNormals)
        {
            if (bones.Length == 0) return;
            var single = _single;
            foreach (var (bone, start, count) in _runs)
            {
                var m = bones[bone];
                for (int j = start; j < start + count; j++)
                {
                    int v = single[j];
                    dst[v] = Vector3.Transform(src[v], m);
                    if (dstNormals != null) dstNormals[v] = Vector3.TransformNormal(normals[v], m);
                }
            }
            for (int j = 0; j < _blended.Length; j++)
            {
                int v = _blended[j];
                var w = _blendedWeights[j];
                var m = bones[w.Bone0] * w.Weight0;
                if (w.Weight1 > 0) m += bones[w.Bone1] * w.Weight1;
                if (w.Weight2 > 0) m += bones[w.Bone2] * w.Weight2;
                if (w.Weight3 > 0) m += bones[w.Bone3] * w.Weight3;
                dst[v] = Vector3.Transform(src[v], m);
                if (dstNormals != null) dstNormals[v] = Vector3.TransformNormal(normals[v], m);
            }
        }
    }
}
