using System.Numerics;
using Runtime;

namespace Runtime.Tests.Rendering;

/// <summary>A camera's six world planes and the plane-box test, perspective and orthographic, turned and moved.</summary>
public class FrustumPlanesTests
{
    public FrustumPlanesTests()
    {
        Screen.Reset();
        Screen.Width = 200;
        Screen.Height = 100; // aspect 2
        World.StartFresh();
    }

    private static Camera Perspective()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90; // tan(45°) = 1: half height = depth, half width = 2 × depth
        cam.NearClip = 1;
        cam.FarClip = 50;
        return cam;
    }

    [Theory]
    [InlineData(0, 0, 10, 0.1f, true)]     // straight ahead
    [InlineData(19, 0, 10, 0.1f, true)]    // inside the wide side (half width 20 at depth 10)
    [InlineData(21, 0, 10, 0.1f, false)]   // past the right plane
    [InlineData(0, 11, 10, 0.1f, false)]   // above the top (half height 10)
    [InlineData(0, 0, 0.5f, 0.1f, false)]  // before the near plane
    [InlineData(0, 0, 0.5f, 1f, true)]     // a box reaching over the near plane
    [InlineData(0, 0, 51, 0.1f, false)]    // past the far plane
    [InlineData(0, 0, -10, 0.1f, false)]   // behind
    [InlineData(21, 0, 10, 1.5f, true)]    // a box straddling the right plane
    public void PerspectiveBoxesAgainstTheVolume(float x, float y, float z, float half, bool inside)
    {
        var planes = FrustumPlanes.Calculate(Perspective());
        Assert.Equal(inside, FrustumPlanes.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), new Vector3(half))));
    }

    [Fact]
    public void PlanesFollowTheCamerasPositionAndTurn()
    {
        var cam = Perspective();
        cam.Owner.Position = new Vector3(100, 0, 0);
        cam.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // looks along +X
        var planes = FrustumPlanes.Calculate(cam);
        var small = new Vector3(0.1f);
        Assert.True(FrustumPlanes.TestPlanesAABB(planes, new Bounds(new Vector3(110, 0, 0), small)));
        Assert.False(FrustumPlanes.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 10), small)));
        Assert.False(FrustumPlanes.TestPlanesAABB(planes, new Bounds(new Vector3(90, 0, 0), small)));
        foreach (var p in planes) Assert.Equal(1f, p.Normal.Length(), 4);
    }

    [Theory]
    [InlineData(-11, true)]
    [InlineData(-27, true)]
    [InlineData(-5, false)]
    [InlineData(-30, false)]
    [InlineData(0, false)]
    public void OrthographicVolumesMayLieBehindTheEye(float z, bool inside)
    {
        var cam = new SceneObject("ui").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        cam.NearClip = -28;
        cam.FarClip = -8;
        var planes = FrustumPlanes.Calculate(cam);
        Assert.Equal(inside, FrustumPlanes.TestPlanesAABB(planes, new Bounds(new Vector3(1.5f, 0.5f, z), new Vector3(0.1f))));
        Assert.False(FrustumPlanes.TestPlanesAABB(planes, new Bounds(new Vector3(2.5f, 0, -11), new Vector3(0.1f))));
    }

    [Fact]
    public void RendererBoundsCarryTheMeshThroughTheTransform()
    {
        var r = new SceneObject("box").AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(Vector3.One);
        r.Owner.Position = new Vector3(5, 0, 0);
        r.Owner.LocalScale = new Vector3(2, 1, 1);
        r.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var b = r.WorldBounds;
        Assert.Equal(new Vector3(5, 0, 0), b.Center);
        Assert.Equal(1f, b.Size.X, 4);
        Assert.Equal(2f, b.Size.Z, 4);
        Assert.Equal(new Bounds(new Vector3(3, 4, 5), Vector3.Zero), new SceneObject("s") { Position = new Vector3(3, 4, 5) }.AddComponent<SpriteRenderer>().WorldBounds);
    }
}
