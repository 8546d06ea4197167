using System.Numerics;
using Runtime;

namespace Runtime.Tests.Rendering;

public class ProjectorTests
{
    private readonly RecordingBackEnd _backEnd = new();

    public ProjectorTests()
    {
        Screen.Reset();
        World.StartFresh().DrawBackEnd = _backEnd;
    }

    private static readonly Quaternion LookingDown = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);

    private static Projector Make(bool orthographic)
    {
        var o = new SceneObject("projector") { Position = new Vector3(0, 10, 0), Rotation = LookingDown };
        var p = o.AddComponent<Projector>();
        p.Orthographic = orthographic;
        p.OrthographicSize = 2;
        p.FieldOfView = 90;
        p.AspectRatio = 1;
        p.NearClip = 1;
        p.FarClip = 11;
        return p;
    }

    private static Vector3 Project(Projector p, Vector3 world)
    {
        var v = Vector4.Transform(new Vector4(world, 1), p.WorldToTexture);
        return new Vector3(v.X / v.W, v.Y / v.W, v.Z); // z is not divided
    }

    public static TheoryData<bool, Vector3, Vector3> Points => new()
    {
        // Looking down from y 10: its right is +x and its up +z; 10 away is 0.9 of near 1..far 11.
        { true, new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.9f) },
        { true, new Vector3(2, 0, 0), new Vector3(1, 0.5f, 0.9f) },
        { true, new Vector3(-2, 5, -2), new Vector3(0, 0, 0.4f) },
        { false, new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.9f) },
        { false, new Vector3(10, 0, 0), new Vector3(1, 0.5f, 0.9f) },  // the edge of a 90-degree cone
        { false, new Vector3(0, 5, -5), new Vector3(0.5f, 0, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TheMatrixCarriesWorldPointsIntoTextureSpace(bool orthographic, Vector3 world, Vector3 expected)
    {
        var got = Project(Make(orthographic), world);
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{world} -> {got}, not {expected}");
    }

    [Fact]
    public void TheFootprintIsWhereTheReceiversMeetTheVolume()
    {
        var projector = Make(orthographic: true); // 4 x 4 across, looking down from y 10, depth 1..11
        var floor = new SceneObject("floor") { Position = new Vector3(0, -0.1f, 0) }.AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Box(new Vector3(40, 0.2f, 40));
        var points = projector.Footprint([floor]);
        Assert.NotEmpty(points);
        var box = points.Aggregate(new Bounds(points[0], Vector3.Zero), (b, p) => b.Encapsulate(p));
        Assert.True(Vector3.Distance(new Vector3(-2, -0.2f, -2), box.Min) < 1e-3f && Vector3.Distance(new Vector3(2, 0, 2), box.Max) < 1e-3f, $"{box.Min} .. {box.Max}");

        // A box wholly around the volume: the volume's own corners are the footprint.
        var room = new SceneObject("room").AddComponent<MeshRenderer>();
        room.Mesh = Mesh.Box(new Vector3(100, 100, 100));
        Assert.Equal(8, projector.Footprint([room]).Count);
        var far = new SceneObject("far") { Position = new Vector3(50, 0, 0) }.AddComponent<MeshRenderer>();
        far.Mesh = Mesh.Box(Vector3.One);
        Assert.Empty(projector.Footprint([far]));
    }

    [Fact]
    public void ReceiversInTheVolumeOnLayersNotIgnoredAreDrawnAgainWithTheMaterialAndMatrix()
    {
        var projector = Make(orthographic: true);
        projector.IgnoreLayers = 1 << 8;
        projector.Material = new Material(Shader.FromSource("""
            Shader "Test/Shadow"
            Pass
              Fragment
            #version 330
            out vec4 c; void main() { c = vec4(0.0); }
              EndFragment
            EndPass
            """));
        new SceneObject("cam") { Position = new Vector3(0, 5, -10) }.AddComponent<Camera>();
        MeshRenderer Box(string name, Vector3 at, int layer = 0)
        {
            var r = new SceneObject(name) { Position = at, Layer = layer }.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(Vector3.One);
            return r;
        }
        Box("floor", Vector3.Zero);
        Box("figure", new Vector3(0, 1, 0), layer: 8);
        Box("far away", new Vector3(30, 0, 0));
        new SceneObject("sprite").AddComponent<SpriteRenderer>(); // only meshes receive

        World.Current.Step();
        Assert.Equal(["projector projector on floor material Test/Shadow"], _backEnd.Last.Where(l => l.StartsWith("projector", StringComparison.Ordinal)));
        Assert.Contains(_backEnd.LastBindings, l => l.StartsWith("bind projector projector on floor shader Test/Shadow", StringComparison.Ordinal) && l.Contains("_Projector=matrix"));
        Assert.Equal(projector.WorldToTexture, projector.Material.GetMatrix(Projector.MatrixName));

        // A camera on the projector's own object makes what it throws: the projector does not fall on its picture.
        projector.Owner.AddComponent<Camera>().Depth = 1;
        World.Current.Step();
        Assert.Single(_backEnd.Last, l => l.StartsWith("projector", StringComparison.Ordinal));
        projector.Enabled = false;
        World.Current.Step();
        Assert.DoesNotContain(_backEnd.Last, l => l.StartsWith("projector", StringComparison.Ordinal));
    }
}
