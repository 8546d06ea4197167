using System.Numerics;
using Runtime;

namespace Runtime.Tests.Physics;

/// <summary>The triangle tree of mesh colliders answers what testing every triangle answers.</summary>
public class MeshColliderTreeTests
{
    public MeshColliderTreeTests() => World.StartFresh();

    // A bumpy height field of n x n quads with a few loose, tilted triangles above it.
    private static Mesh Terrain(int n, int seed)
    {
        var rnd = new Random(seed);
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z <= n; z++)
        for (int x = 0; x <= n; x++)
            verts.Add(new Vector3(x, (float)rnd.NextDouble() * 2, z));
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            int a = z * (n + 1) + x;
            tris.AddRange([a, a + 1, a + n + 2, a, a + n + 2, a + n + 1]);
        }
        for (int i = 0; i < 40; i++)
        {
            int b = verts.Count;
            var c = new Vector3((float)rnd.NextDouble() * n, 3 + (float)rnd.NextDouble() * 3, (float)rnd.NextDouble() * n);
            verts.AddRange([c, c + new Vector3(1.5f, 0.7f, 0), c + new Vector3(0, -0.4f, 1.5f)]);
            tris.AddRange([b, b + 1, b + 2]);
        }
        tris.AddRange([0, 1, verts.Count + 5]); // an index past the vertices is skipped
        return new Mesh { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
    }

    private static (bool Hit, float T) EveryTriangle(Mesh mesh, Matrix4x4 m, Vector3 o, Vector3 d, float max)
    {
        float best = float.PositiveInfinity;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= v.Length || (uint)t[i + 1] >= v.Length || (uint)t[i + 2] >= v.Length) continue;
            if (MeshCollider.RayTriangle(o, d, Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m), out float h)
                && h <= max && h < best) best = h;
        }
        return (!float.IsPositiveInfinity(best), best);
    }

    [Fact]
    public void Rays_down_and_slanted_hit_the_same_triangles_as_the_plain_test_on_a_moved_turned_scaled_mesh()
    {
        var mesh = Terrain(40, 7);
        var obj = new SceneObject("ground")
        {
            Position = new Vector3(-5, 2, 9),
            Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.05f),
            LocalScale = new Vector3(1.5f, 0.8f, 1.2f),
        };
        var col = obj.AddComponent<MeshCollider>();
        col.Mesh = mesh;
        var rnd = new Random(3);
        int hits = 0;
        for (int i = 0; i < 600; i++)
        {
            var o = Vector3.Transform(new Vector3((float)rnd.NextDouble() * 50 - 5, 0, (float)rnd.NextDouble() * 50 - 5), obj.WorldMatrix) with { Y = 30 };
            var d = i % 2 == 0 ? -Vector3.UnitY : Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, -1, (float)rnd.NextDouble() - 0.5f));
            float max = i % 5 == 0 ? 29.5f : 100;
            var want = EveryTriangle(mesh, obj.WorldMatrix, o, d, max);
            bool got = col.Raycast(o, d, max, out float dist, out var normal);
            Assert.Equal(want.Hit, got);
            if (!got) continue;
            hits++;
            Assert.Equal(want.T, dist, 2);
            Assert.True(Vector3.Dot(normal, d) <= 0);
        }
        Assert.True(hits > 200);

        // A changed mesh is seen at the next ray.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 10, 0)).ToArray();
        var top = Vector3.Transform(new Vector3(20, 0, 20), obj.WorldMatrix) with { Y = 60 };
        var expect = EveryTriangle(mesh, obj.WorldMatrix, top, -Vector3.UnitY, 100);
        Assert.True(expect.Hit);
        Assert.True(col.Raycast(top, -Vector3.UnitY, 100, out float moved, out _));
        Assert.Equal(expect.T, moved, 2);
    }
}
