using System.Numerics;
using Runtime;

namespace Runtime.Tests.Physics;

public class RaycastTests
{
    public RaycastTests()
    {
        World.StartFresh();
        LayerNames.Reset();
        LayerNames.Define(8, "Phy");
    }

    private static Mesh Ground(float size) => new()
    {
        Vertices = [new(-size, 0, -size), new(size, 0, -size), new(size, 0, size), new(-size, 0, size)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    [Fact]
    public void DownwardRayFindsTheGroundOnTheMaskedLayerOnly()
    {
        var ground = new SceneObject("ground") { Layer = 8, Position = new Vector3(0, 3, 0) };
        ground.AddComponent<MeshCollider>().Mesh = Ground(10);
        var roof = new SceneObject("roof") { Layer = 0, Position = new Vector3(0, 50, 0) };
        roof.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);

        int phy = LayerNames.GetMask("Phy");
        Assert.True(Runtime.Physics.Raycast(new Vector3(2, 200, 2), -Vector3.UnitY, out var hit, 2000, phy));
        Assert.Equal(3f, hit.Point.Y, 3);
        Assert.Equal(197f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Same(ground, hit.Collider.Owner);

        Assert.True(Runtime.Physics.Raycast(new Vector3(0, 200, 0), -Vector3.UnitY, out hit, 2000));
        Assert.Same(roof, hit.Collider.Owner); // nearest on any layer
        Assert.Equal(50.5f, hit.Point.Y, 3);

        Assert.False(Runtime.Physics.Raycast(new Vector3(20, 200, 0), -Vector3.UnitY, 2000, phy)); // beside the ground
        Assert.False(Runtime.Physics.Raycast(new Vector3(0, 200, 0), -Vector3.UnitY, 100, phy));   // too short
        ground.SetActive(false);
        Assert.False(Runtime.Physics.Raycast(new Vector3(2, 200, 2), -Vector3.UnitY, 2000, phy));
    }

    [Fact]
    public void BoxColliderFollowsRotationAndScale()
    {
        var o = new SceneObject("box") { Position = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        o.LocalEulerAngles = new Vector3(0, 45, 0);
        o.AddComponent<BoxCollider>();
        // The turned box's corner points along -X towards the ray: half-diagonal 0.5·√2 scaled by 2.
        Assert.True(Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        Assert.False(Runtime.Physics.Raycast(Vector3.Zero, -Vector3.UnitX));
    }
}
