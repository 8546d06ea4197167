using System.Numerics;
using Runtime;

namespace Runtime.Tests.Rendering;

/// <summary>Sub-meshes, combining, 16-bit chunks, the mesh file form, skinning and static batching.</summary>
public class MeshTests
{
    private readonly World _world;

    public MeshTests()
    {
        Screen.Reset();
        _world = World.StartFresh();
    }

    private static Mesh Part(string name, int subMeshes, int bones)
    {
        var m = new Mesh(name)
        {
            Vertices = Enumerable.Range(0, 3 * subMeshes).Select(i => new Vector3(i, 0, 0)).ToArray(),
            BoneWeights = Enumerable.Range(0, 3 * subMeshes).Select(i => BoneWeight.One(i % bones)).ToArray(),
            BindPoses = Enumerable.Range(0, bones).Select(b => Matrix4x4.CreateTranslation(-b, 0, 0)).ToArray(),
        };
        for (int s = 0; s < subMeshes; s++) m.SetTriangles([s * 3, s * 3 + 1, s * 3 + 2], s);
        return m;
    }

    [Fact]
    public void CombiningWithoutMergingKeepsSubMeshesInEntryOrderAndMovesIndicesAndBones()
    {
        var a = Part("a", 2, 2);
        var b = Part("b", 3, 1);
        var moved = Matrix4x4.CreateTranslation(100, 0, 0);
        var c = Mesh.Combine([new CombineEntry(a, moved), new CombineEntry(b, moved)], mergeSubMeshes: false, useMatrices: false);
        Assert.Equal(5, c.SubMeshCount);
        Assert.Equal(15, c.Vertices.Length);
        Assert.Equal(a.Vertices[1], c.Vertices[1]); // no transform applied
        Assert.Equal(new[] { 6, 7, 8 }, c.GetTriangles(2)); // b's first sub-mesh follows a's vertices
        Assert.Equal(3, c.BindPoses.Length);
        Assert.Equal(2, c.BoneWeights[6].Bone0); // b's bone 0 comes after a's two bones
        Assert.Equal(b.BindPoses[0], c.BindPoses[2]);

        var merged = Mesh.Combine([new CombineEntry(a, moved), new CombineEntry(b, Matrix4x4.Identity)]);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(15, merged.Triangles.Length);
        Assert.Equal(new Vector3(101, 0, 0), merged.Vertices[1]);
        Assert.Equal(new Vector3(1, 0, 0), merged.Vertices[7]);
    }

    [Fact]
    public void BoundsFollowTheVerticesAndTheFlatIndexListSpansEverySubMesh()
    {
        var m = Part("p", 2, 1);
        Assert.Equal(new Vector3(2.5f, 0, 0), m.Bounds.Center);
        Assert.Equal(6, m.Triangles.Length);
        m.Vertices = [new(-1, -2, -3), new(1, 2, 3)];
        Assert.Equal(new Vector3(1, 2, 3), m.Bounds.Extents);
    }

    [Theory]
    [InlineData(10, 65535, 1)]
    [InlineData(30000, 65535, 2)]   // 90,000 distinct vertices
    [InlineData(21845, 65535, 1)]   // exactly 65,535 vertices
    [InlineData(100, 30, 10)]
    public void IndexListsSplitIntoChunksOfAtMostTheVertexLimitWithEveryTriangleKept(int triangles, int limit, int chunks)
    {
        var idx = Enumerable.Range(0, triangles * 3).ToArray();
        var split = MeshChunks.Split(idx, idx.Length, limit);
        Assert.Equal(chunks, split.Count);
        Assert.All(split, c => Assert.True(c.VertexMap.Length <= limit));
        var back = split.SelectMany(c => c.Indices.Select(i => c.VertexMap[i])).ToArray();
        Assert.Equal(idx, back);
    }

    [Fact]
    public void SharedVerticesAreMappedOnceAndOutOfRangeTrianglesDropped()
    {
        var split = MeshChunks.Split([0, 1, 2, 2, 1, 3, 0, 1, 99], 4);
        var only = Assert.Single(split);
        Assert.Equal(new[] { 0, 1, 2, 3 }, only.VertexMap);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 1, 3 }, only.Indices);
    }

    [Fact]
    public void MeshFilesRoundTripAndBadOnesAreRefused()
    {
        var m = Part("p", 2, 2);
        m.Normals = m.Vertices.Select(_ => Vector3.UnitY).ToArray();
        var back = MeshJson.Read(MeshJson.Write(m), "p")!;
        Assert.Equal(m.Vertices, back.Vertices);
        Assert.Equal(m.BoneWeights, back.BoneWeights);
        Assert.Equal(m.BindPoses, back.BindPoses);
        Assert.Equal(m.GetTriangles(1), back.GetTriangles(1));
        using var log = new Runtime.Testing.LogCapture();
        Assert.Null(MeshJson.Read("{\"vertices\": [0,0,0, 1,1,1], \"subMeshes\": [[0,1,2]]}", "bad")); // index 2 past the end
        Assert.Null(MeshJson.Read("{\"vertices\": [0,0,0], \"uvs\": [0]}", "bad"));
        Assert.Null(MeshJson.Read("{\"vertices\": [0,0", "bad"));
        Assert.Equal(3, log.Lines.Count(l => l.Text.Contains("mesh 'bad' unreadable")));
    }

    private static (SkinnedMeshRenderer Renderer, SceneObject Bone0, SceneObject Bone1) Skinned()
    {
        var root = new SceneObject("root");
        var b0 = new SceneObject("b0");
        b0.SetParent(root);
        var b1 = new SceneObject("b1") { Position = new Vector3(1, 0, 0) };
        b1.SetParent(b0);
        var mesh = new Mesh("m")
        {
            Vertices = [new(0, 0, 0), new(2, 0, 0), new(1, 1, 0)],
            BoneWeights = [BoneWeight.One(0), BoneWeight.One(1), new BoneWeight(1, 0, 0, 0, 0.75f, 0.25f, 0, 0)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)],
            Triangles = [0, 1, 2],
        };
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [b0, b1];
        return (r, b0, b1);
    }

    private static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} != {got}");

    [Fact]
    public void VerticesFollowTheirWeightedBonesAndTheQualityLimitsBonesPerVertex()
    {
        var (r, _, b1) = Skinned();
        Near(new Vector3(2, 0, 0), r.SkinnedVertices[1]); // bind pose: where the mesh says
        b1.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Near(new Vector3(1, 1, 0), r.SkinnedVertices[1]); // turned a quarter about the elbow
        // Three quarters on the turned bone (which takes (1,1,0) to the origin), one quarter on the still one.
        Near(new Vector3(0.25f, 0.25f, 0), r.SkinnedVertices[2]);
        r.Quality = 1;
        Near(Vector3.Zero, r.SkinnedVertices[2]);
        var baked = new Mesh();
        r.Owner.Position = new Vector3(0, 5, 0);
        r.BakeMesh(baked);
        Near(r.SkinnedVertices[1] - new Vector3(0, 5, 0), baked.Vertices[1]); // in the renderer's own space
    }

    [Fact]
    public void ThePoseIsReusedUntilABoneMovesAndMissingBonesFollowTheObject()
    {
        var (r, b0, _) = Skinned();
        _ = r.SkinnedVertices;
        long count = r.SkinCount;
        _ = r.SkinnedVertices;
        Assert.Equal(count, r.SkinCount);
        b0.Position = new Vector3(0, 1, 0);
        _ = r.SkinnedVertices;
        Assert.Equal(count + 1, r.SkinCount);
        r.Bones = [b0]; // bone 1 missing: its vertices follow the renderer's object, nothing reads out of range
        Near(new Vector3(2, 0, 0), r.SkinnedVertices[1]);
        EngineObject.DestroyNow(b0);
        Near(new Vector3(0, 0, 0), r.SkinnedVertices[0]);
    }

    [Fact]
    public void StaticBatchingMergesByMaterialAndTheOriginalsStayButAreNotDrawn()
    {
        var backEnd = new RecordingBackEnd();
        _world.DrawBackEnd = backEnd;
        new SceneObject("cam").AddComponent<Camera>();
        var root = new SceneObject("Scene");
        var stone = new Material(Shader.Find("Default"), "stone");
        var wood = new Material(Shader.Find("Default"), "wood");
        var box = Mesh.Box(Vector3.One);
        var originals = new List<MeshRenderer>();
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject("p" + i) { Position = new Vector3(i * 2, 0, 0) };
            o.SetParent(root);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = i % 2 == 0 ? stone : wood;
            originals.Add(r);
        }
        originals[9].Enabled = false; // not drawing now: left as it is
        Assert.Equal(2, StaticBatcher.Combine(root));
        Assert.Equal(0, StaticBatcher.Combine(root)); // batched ones are not batched again
        _world.Step();
        var meshes = backEnd.Last.Where(l => l.StartsWith("mesh ")).ToList();
        Assert.Equal(2, meshes.Count);
        Assert.Contains(meshes, l => l.Contains("(stone)") && l.Contains($"triangles {5 * 12}"));
        Assert.Contains(meshes, l => l.Contains("(wood)") && l.Contains($"triangles {4 * 12}"));
        Assert.True(originals.Take(9).All(r => r.IsStaticBatched && r.IsAlive));
        Assert.False(originals[9].IsStaticBatched);
        var combined = root.GetComponentsInChildren<MeshRenderer>().First(r => r.Name.Contains("stone"));
        // World space: the last stone box (p8 at x = 16) keeps its place.
        Assert.Equal(16.5f, combined.Mesh!.Vertices.Max(v => v.X));
    }

    [Fact]
    public void TemporaryTargetsArePooledBySizeAndSettings()
    {
        var a = RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.ARGB32, ColorSpaceMode.Linear, 2);
        RenderTexture.ReleaseTemporary(a);
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.RGB565, ColorSpaceMode.Linear, 2));
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.ARGB32, ColorSpaceMode.Linear, 2));
        var odd = RenderTexture.GetTemporary(0, 8, 16, antiAliasing: 3);
        Assert.Equal((1, 1), (odd.Width, odd.AntiAliasing));
        Assert.True(RenderTexture.SupportsFormat(RenderTextureFormat.ARGB32));
        Assert.False(RenderTexture.SupportsFormat(RenderTextureFormat.RGB565));
        var cam = new SceneObject("c").AddComponent<Camera>();
        cam.TargetTexture = a;
        cam.PixelRect = new Rect(0, 0, 32, 32);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), cam.Viewport);
    }
}
