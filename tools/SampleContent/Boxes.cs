using System.Numerics;
using Runtime;

namespace SampleContent;

/// <summary>Builds a mesh from boxes, each box in one sub-mesh and following one bone.</summary>
public sealed class Boxes
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<BoneWeight> _w = new();
    private readonly List<List<int>> _subs = new();

    public void Add(int subMesh, int bone, Vector3 centre, Vector3 size)
    {
        while (_subs.Count <= subMesh) _subs.Add(new List<int>());
        var box = Mesh.Box(size);
        int b = _v.Count;
        foreach (var p in box.Vertices) { _v.Add(p + centre); _w.Add(BoneWeight.One(bone)); }
        _n.AddRange(box.Normals);
        _subs[subMesh].AddRange(box.Triangles.Select(i => i + b));
    }

    public Mesh Build(string name, Matrix4x4[] bindPoses)
    {
        var m = new Mesh(name)
        {
            Vertices = _v.ToArray(), Normals = _n.ToArray(), BoneWeights = _w.ToArray(), BindPoses = bindPoses,
            Uvs = _v.Select(_ => Vector2.Zero).ToArray(),
        };
        for (int s = 0; s < _subs.Count; s++) m.SetTriangles(_subs[s].ToArray(), s);
        return m;
    }
}
