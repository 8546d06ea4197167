using System.Numerics;
using Runtime;

namespace Runtime.Tests.Rendering;

/// <summary>
/// The camera's GL-convention matrices against the engine's own projection of points (an independent path),
/// the one conversion the back end draws with, hand-set matrices, and the oblique near plane.
/// </summary>
public class CameraMatricesTests
{
    public CameraMatricesTests()
    {
        Screen.Reset();
        World.StartFresh();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Owner.Position = position;
        cam.Owner.EulerAngles = euler;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4;
        cam.FieldOfView = 50;
        cam.NearClip = 0.5f;
        cam.FarClip = 200;
        return cam;
    }

    private static Vector3 Ndc(Vector4 clip) => new(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0, 0, 10 }, { false, 3, -1, 8 }, { false, -5, 4, 30 }, { true, 2, 1, 6 }, { true, -3, -2, 50 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Gl_matrices_put_a_point_where_the_camera_sees_it(bool orthographic, float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), new Vector3(15, 30, 0), orthographic);
        var world = cam.ViewToWorld(new Vector3(x, y, z));

        var inCamera = GlMatrices.MultiplyPoint(cam.WorldToCameraMatrix, world);
        Assert.Equal(-z, inCamera.Z, 3); // GL camera space looks down -Z
        var ndc = Ndc(GlMatrices.Multiply(cam.ProjectionMatrix * cam.WorldToCameraMatrix, new Vector4(world, 1)));
        var viewport = cam.WorldToViewportPoint(world); // origin top-left, y down
        Near(new Vector3(viewport.X * 2 - 1, 1 - viewport.Y * 2, 0), ndc with { Z = 0 });
        Assert.InRange(ndc.Z, -1f, 1f);

        // What the back end hands the GPU (engine row-vector form) is the same transform.
        var engine = Vector4.Transform(new Vector4(world, 1), cam.WorldToViewMatrix * cam.EngineProjection(cam.Aspect));
        Near(ndc, Ndc(engine));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Near_and_far_planes_map_to_the_ends_of_the_depth_range(bool orthographic)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, orthographic);
        var p = cam.ProjectionMatrix;
        Assert.Equal(-1f, Ndc(GlMatrices.Multiply(p, new Vector4(0, 0, -0.5f, 1))).Z, 4);
        Assert.Equal(1f, Ndc(GlMatrices.Multiply(p, new Vector4(0, 0, -200f, 1))).Z, 3);
    }

    [Fact]
    public void The_conversion_round_trips_and_hand_set_matrices_hold_until_reset()
    {
        var cam = MakeCamera(new Vector3(4, 5, 6), new Vector3(10, 200, 5));
        var view = cam.WorldToViewMatrix;
        Assert.Equal(view, GlMatrices.ToEngineView(GlMatrices.FromEngineView(view)));
        var engineProjection = cam.EngineProjection(cam.Aspect);
        Assert.Equal(engineProjection, GlMatrices.ToEngineProjection(GlMatrices.FromEngineProjection(engineProjection)));

        var other = MakeCamera(new Vector3(-7, 1, 0), new Vector3(0, 90, 0));
        cam.WorldToCameraMatrix = other.WorldToCameraMatrix;
        cam.ProjectionMatrix = GlMatrices.Perspective(90, 2, 1, 10);
        cam.Owner.Position = new Vector3(100, 100, 100); // a hand-set matrix no longer follows the object
        var probe = new Vector3(-2, 1, 0);
        Near(GlMatrices.MultiplyPoint(other.WorldToCameraMatrix, probe), GlMatrices.MultiplyPoint(cam.WorldToCameraMatrix, probe));
        Near(new Vector3(0, 0, 5), Vector3.Transform(probe, cam.WorldToViewMatrix));
        Assert.Equal(GlMatrices.Perspective(90, 2, 1, 10), cam.ProjectionMatrix);

        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        Near(new Vector3(0, 0, 0), GlMatrices.MultiplyPoint(cam.WorldToCameraMatrix, new Vector3(100, 100, 100)));
        Assert.Equal(GlMatrices.Perspective(50, 1280f / 720f, 0.5f, 200), cam.ProjectionMatrix);
    }

    [Fact]
    public void An_oblique_near_plane_through_the_ordinary_one_changes_nothing()
    {
        var p = GlMatrices.Perspective(60, 1.5f, 0.3f, 100);
        // The near plane z = -0.3, keeping what lies beyond it: (0, 0, -1) · v - 0.3 >= 0.
        var same = GlMatrices.ObliqueNearPlane(p, new Vector4(0, 0, -1, -0.3f));
        for (int r = 0; r < 4; r++)
            Assert.True(Vector4.Distance(GlMatrices.Row(p, r), GlMatrices.Row(same, r)) < 1e-4f, $"row {r}");
    }

    [Fact]
    public void An_oblique_near_plane_clips_on_the_plane_and_keeps_the_far_corner()
    {
        var p = GlMatrices.Perspective(60, 1.5f, 0.3f, 100);
        // A tilted plane in front of the eye, keeping what lies beyond it: y - z - 2 >= 0 (the eye gives -2).
        var plane = new Vector4(0, 1, -1, -2) / MathF.Sqrt(2);
        var q = GlMatrices.ObliqueNearPlane(p, plane);
        foreach (var onPlane in new[] { new Vector3(0, 0, -2), new Vector3(1, -1, -3), new Vector3(-2, 1, -1) })
            Assert.Equal(-1f, Ndc(GlMatrices.Multiply(q, new Vector4(onPlane, 1))).Z, 3);
        Assert.True(Ndc(GlMatrices.Multiply(q, new Vector4(0, -2, -3, 1))).Z < -1, "the side the plane cuts away");
        Assert.InRange(Ndc(GlMatrices.Multiply(q, new Vector4(0, 1, -4, 1))).Z, -1f, 1f);
        // x and y (where things land on the screen) are those of the plain projection.
        var v = new Vector4(0.5f, 1, -4, 1);
        Near(Ndc(GlMatrices.Multiply(p, v)) with { Z = 0 }, Ndc(GlMatrices.Multiply(q, v)) with { Z = 0 });
        // A vanished plane (a zero normal) gives nothing to move to: the projection stays.
        Assert.Equal(p, GlMatrices.ObliqueNearPlane(p, Vector4.Zero));
    }
}
