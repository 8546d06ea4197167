using System.Numerics;

namespace Runtime.Raylib.Drawing;

using RMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

/// <summary>
/// GPU buffers of meshes, uploaded once and again only when the mesh's version changes. Each sub-mesh becomes
/// one or more native meshes: the native index buffers are 16-bit, so a sub-mesh that uses more than 65,535
/// vertices is split (<see cref="MeshChunks"/>). A mesh whose vertices alone change (a posed skinned mesh)
/// keeps its buffers and has its positions and colours rewritten. For materials of the shader "Lit" the vertex
/// colours carry a fixed directional shade from the normals (the default shader has no lighting); other
/// meshes keep their colours exactly. Buffers of meshes destroyed or not drawn for a while are released.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f));

    internal sealed class Part
    {
        public int SubMesh;
        public RMesh Native;
        public int[] VertexMap = [];
        public int IndexCount;
    }

    private sealed class Entry
    {
        public int Version = int.MinValue;
        public int VertexCount = -1;
        public int IndexCount = -1;
        public int SubMeshCount = -1;
        public List<Part> Parts = new();
        public long LastUsed;
    }

    /// <summary>The shader name whose meshes get the directional shade.</summary>
    public const string LitShader = "Lit";

    private readonly Dictionary<(Mesh Mesh, bool Lit), Entry> _entries = new();
    private long _frame;

    /// <summary>Native meshes drawn in the last frame (draw calls), and uploads and buffer rewrites made in it.</summary>
    public int DrawCalls { get; private set; }
    public int Uploads { get; private set; }

    private int _drawCalls, _uploads;

    public void BeginFrame()
    {
        DrawCalls = _drawCalls;
        Uploads = _uploads;
        _drawCalls = 0;
        _uploads = 0;
        _frame++;
    }

    public void CountDraw() => _drawCalls++;

    /// <summary>The native parts of the mesh, uploaded or refreshed as needed.</summary>
    public List<Part> For(Mesh mesh, bool lit)
    {
        if (!_entries.TryGetValue((mesh, lit), out var e)) _entries[(mesh, lit)] = e = new Entry();
        e.LastUsed = _frame;
        if (e.Version == mesh.Version) return e.Parts;
        bool sameLayout = e.VertexCount == mesh.Vertices.Length && e.SubMeshCount == mesh.SubMeshCount && e.IndexCount == mesh.Triangles.Length;
        if (sameLayout && e.Parts.Count > 0) Rewrite(mesh, e, lit);
        else Upload(mesh, e, lit);
        e.Version = mesh.Version;
        return e.Parts;
    }

    private unsafe void Upload(Mesh mesh, Entry e, bool lit)
    {
        Release(e);
        _uploads++;
        e.VertexCount = mesh.Vertices.Length;
        e.SubMeshCount = mesh.SubMeshCount;
        e.IndexCount = mesh.Triangles.Length;
        var shade = Shade(mesh, lit);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (var chunk in MeshChunks.Split(mesh.GetTriangles(s), mesh.Vertices.Length))
            {
                var native = new RMesh(chunk.VertexMap.Length, chunk.Indices.Length / 3);
                native.AllocVertices();
                native.AllocTexCoords();
                native.AllocNormals();
                native.AllocColors();
                native.AllocIndices();
                var pos = native.VerticesAs<Vector3>();
                var uv = native.TexCoordsAs<Vector2>();
                var nrm = native.NormalsAs<Vector3>();
                var col = native.ColorsAs<Color32>();
                for (int i = 0; i < chunk.VertexMap.Length; i++)
                {
                    int v = chunk.VertexMap[i];
                    pos[i] = mesh.Vertices[v];
                    uv[i] = v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero;
                    nrm[i] = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
                    col[i] = shade[v];
                }
                chunk.Indices.CopyTo(native.IndicesAs<ushort>());
                RL.UploadMesh(ref native, true);
                e.Parts.Add(new Part { SubMesh = s, Native = native, VertexMap = chunk.VertexMap, IndexCount = chunk.Indices.Length });
            }
        }
    }

    private unsafe void Rewrite(Mesh mesh, Entry e, bool lit)
    {
        _uploads++;
        var shade = Shade(mesh, lit);
        foreach (var p in e.Parts)
        {
            var pos = p.Native.VerticesAs<Vector3>();
            var col = p.Native.ColorsAs<Color32>();
            for (int i = 0; i < p.VertexMap.Length; i++)
            {
                pos[i] = mesh.Vertices[p.VertexMap[i]];
                col[i] = shade[p.VertexMap[i]];
            }
            RL.UpdateMeshBuffer(p.Native, 0, p.Native.Vertices, p.VertexMap.Length * sizeof(Vector3), 0);
            RL.UpdateMeshBuffer(p.Native, 3, p.Native.Colors, p.VertexMap.Length * 4, 0);
        }
    }

    private static Color32[] Shade(Mesh mesh, bool lit)
    {
        var result = new Color32[mesh.Vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : new Color32(255, 255, 255);
            float k = 1f;
            if (lit && i < mesh.Normals.Length && mesh.Normals[i].LengthSquared() > 1e-12f)
                k = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(Vector3.Normalize(mesh.Normals[i]), LightDirection));
            result[i] = new Color32((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
        }
        return result;
    }

    private static void Release(Entry e)
    {
        foreach (var p in e.Parts) RL.UnloadMesh(p.Native);
        e.Parts.Clear();
    }

    /// <summary>Releases the buffers of meshes destroyed, or not drawn in the last 300 frames.</summary>
    public void Sweep()
    {
        List<(Mesh, bool)>? drop = null;
        foreach (var (key, e) in _entries)
            if (!key.Mesh.IsAlive || _frame - e.LastUsed > 300) (drop ??= new()).Add(key);
        if (drop == null) return;
        foreach (var m in drop)
        {
            Release(_entries[m]);
            _entries.Remove(m);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
