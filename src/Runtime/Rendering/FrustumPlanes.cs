using System.Numerics;

namespace Runtime;

/// <summary>
/// The six planes of a camera's view volume in world space, normals pointing inwards (a point p is inside a
/// plane when Dot(normal, p) + D is zero or more), in the order left, right, bottom, top, near, far; and the
/// plane-box test that culls with them. Orthographic cameras may have negative near and far planes.
/// </summary>
public static class FrustumPlanes
{
    public const int Count = 6;

    public static Plane[] Calculate(Camera camera)
    {
        var planes = new Plane[Count];
        Calculate(camera, planes);
        return planes;
    }

    public static void Calculate(Camera camera, Span<Plane> planes) =>
        Calculate(camera.Owner.Position, camera.Owner.Rotation, camera.Orthographic, camera.OrthographicSize, camera.FieldOfView,
            camera.Aspect, camera.NearClip, camera.FarClip, planes);

    /// <summary>The planes of any view volume looking along +Z of <paramref name="rotation"/> from <paramref name="eye"/> (projectors too).</summary>
    public static void Calculate(Vector3 eye, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView,
        float aspect, float near, float far, Span<Plane> planes)
    {
        if (planes.Length < Count) throw new ArgumentException("six planes needed", nameof(planes));
        if (orthographic)
        {
            float halfH = orthographicSize, halfW = halfH * aspect;
            planes[0] = new Plane(Vector3.UnitX, halfW);
            planes[1] = new Plane(-Vector3.UnitX, halfW);
            planes[2] = new Plane(Vector3.UnitY, halfH);
            planes[3] = new Plane(-Vector3.UnitY, halfH);
        }
        else
        {
            float tanH = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f), tanW = tanH * aspect;
            // Side planes pass through the eye: x >= -z tanW and so on, scaled to unit normals.
            planes[0] = Side(new Vector3(1, 0, tanW));
            planes[1] = Side(new Vector3(-1, 0, tanW));
            planes[2] = Side(new Vector3(0, 1, tanH));
            planes[3] = Side(new Vector3(0, -1, tanH));
        }
        planes[4] = new Plane(Vector3.UnitZ, -near);
        planes[5] = new Plane(-Vector3.UnitZ, far);

        // View space to world: rotate the normal; the offset moves with the eye.
        for (int i = 0; i < Count; i++)
        {
            var n = Vector3.Transform(planes[i].Normal, rotation);
            planes[i] = new Plane(n, planes[i].D - Vector3.Dot(n, eye));
        }
    }

    private static Plane Side(Vector3 n) => new(Vector3.Normalize(n), 0f);

    /// <summary>
    /// False only when the box lies wholly on the outer side of one plane; a box near a corner of the volume
    /// may answer true without being seen (the usual conservative answer).
    /// </summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds box)
    {
        foreach (var p in planes)
        {
            var n = p.Normal;
            // The box corner furthest along the normal decides.
            float reach = box.Extents.X * MathF.Abs(n.X) + box.Extents.Y * MathF.Abs(n.Y) + box.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, box.Center) + p.D + reach < 0f) return false;
        }
        return true;
    }
}
