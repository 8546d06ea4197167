using System.Numerics;

namespace Runtime;

/// <summary>
/// A bounding-volume tree over a mesh's triangles in the mesh's own space, built once, so a ray visits the
/// few boxes along its way instead of every triangle. Leaves hold up to four triangles; nodes live in flat arrays.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private readonly Vector3[] _verts;
    private readonly int[] _tris;
    private readonly int[] _order;          // triangle numbers, grouped by leaf
    private readonly List<Vector3> _min = new(), _max = new();
    private readonly List<int> _first = new(), _count = new(), _right = new(); // leaf: first/count; inner: count 0, left = next node

    public TriangleTree(Vector3[] verts, int[] tris)
    {
        _verts = verts;
        _tris = tris;
        int n = tris.Length / 3;
        var valid = new List<int>(n);
        for (int t = 0; t < n; t++)
            if ((uint)tris[3 * t] < verts.Length && (uint)tris[3 * t + 1] < verts.Length && (uint)tris[3 * t + 2] < verts.Length) valid.Add(t);
        _order = valid.ToArray();
        var centres = new Vector3[n];
        foreach (int t in _order) centres[t] = (verts[tris[3 * t]] + verts[tris[3 * t + 1]] + verts[tris[3 * t + 2]]) / 3;
        if (_order.Length > 0) Build(0, _order.Length, centres);
    }

    private int Build(int first, int count, Vector3[] centres)
    {
        int node = _min.Count;
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = first; i < first + count; i++)
        {
            int t = _order[i];
            for (int k = 0; k < 3; k++)
            {
                var v = _verts[_tris[3 * t + k]];
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
        }
        _min.Add(lo);
        _max.Add(hi);
        _first.Add(first);
        _count.Add(count);
        _right.Add(-1);
        if (count <= LeafSize) return node;

        var extent = hi - lo;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(_order, first, count, Comparer<int>.Create((a, b) => centres[a][axis].CompareTo(centres[b][axis])));
        int half = count / 2;
        _count[node] = 0;
        Build(first, half, centres);
        _right[node] = Build(first + half, count - half, centres);
        return node;
    }

    /// <summary>The nearest triangle the ray meets within <paramref name="maxT"/> (ray parameter, in the ray's own units); -1 when none.</summary>
    public int Raycast(Vector3 o, Vector3 d, float maxT, out float bestT)
    {
        bestT = maxT;
        int best = -1;
        if (_min.Count == 0) return -1;
        var inv = new Vector3(1 / d.X, 1 / d.Y, 1 / d.Z);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int node = stack[--sp];
            if (!MeetsBox(o, inv, _min[node], _max[node], bestT)) continue;
            int count = _count[node];
            if (count > 0)
            {
                for (int i = _first[node]; i < _first[node] + count; i++)
                {
                    int t = _order[i];
                    if (MeshCollider.RayTriangle(o, d, _verts[_tris[3 * t]], _verts[_tris[3 * t + 1]], _verts[_tris[3 * t + 2]], out float hit) && hit <= bestT)
                    {
                        bestT = hit;
                        best = t;
                    }
                }
                continue;
            }
            if (sp + 2 > stack.Length) return BruteForce(o, d, maxT, out bestT);
            stack[sp++] = _right[node];
            stack[sp++] = node + 1;
        }
        return best;
    }

    private int BruteForce(Vector3 o, Vector3 d, float maxT, out float bestT)
    {
        bestT = maxT;
        int best = -1;
        foreach (int t in _order)
            if (MeshCollider.RayTriangle(o, d, _verts[_tris[3 * t]], _verts[_tris[3 * t + 1]], _verts[_tris[3 * t + 2]], out float hit) && hit <= bestT)
            {
                bestT = hit;
                best = t;
            }
        return best;
    }

    private static bool MeetsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float tMin = MathF.Min(t1, t2), tMax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        tMin = MathF.Max(tMin, MathF.Min(t1, t2)); tMax = MathF.Min(tMax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        tMin = MathF.Max(tMin, MathF.Min(t1, t2)); tMax = MathF.Min(tMax, MathF.Max(t1, t2));
        // NaN (a zero direction component with the origin on a slab face) counts as a meet: the triangles decide.
        return !(tMax < MathF.Max(tMin, 0) - 1e-4f) && !(tMin > maxT + 1e-4f);
    }
}
