namespace Runtime;

/// <summary>
/// Splits a 32-bit index list into chunks that each use at most a given number of distinct vertices, for
/// targets whose index buffers are 16-bit. Triangles stay whole and in order; each chunk lists the source
/// vertex of each of its vertices and its own indices into that list.
/// </summary>
public static class MeshChunks
{
    public const int MaxVertices16 = 65535;

    public readonly record struct Chunk(int[] VertexMap, ushort[] Indices);

    public static List<Chunk> Split(int[] indices, int vertexCount, int maxVertices = MaxVertices16)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices16);
        var chunks = new List<Chunk>();
        var local = new Dictionary<int, int>();
        var map = new List<int>();
        var idx = new List<ushort>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            int fresh = 0;
            if (!local.ContainsKey(a)) fresh++;
            if (b != a && !local.ContainsKey(b)) fresh++;
            if (c != a && c != b && !local.ContainsKey(c)) fresh++;
            if (map.Count + fresh > maxVertices)
            {
                chunks.Add(new Chunk(map.ToArray(), idx.ToArray()));
                local.Clear();
                map.Clear();
                idx.Clear();
            }
            idx.Add(Local(a));
            idx.Add(Local(b));
            idx.Add(Local(c));
        }
        if (idx.Count > 0) chunks.Add(new Chunk(map.ToArray(), idx.ToArray()));
        return chunks;

        ushort Local(int v)
        {
            if (!local.TryGetValue(v, out int l))
            {
                l = map.Count;
                local[v] = l;
                map.Add(v);
            }
            return (ushort)l;
        }
    }
}
