using System.Numerics;

namespace Runtime;

/// <summary>
/// Projects a material onto what lies in front of it (shadow blobs, markers). Each camera that draws (other
/// than cameras on the projector's own object, which make what it throws) draws the mesh renderers it sees
/// that lie in the projector's volume, on layers not in <see cref="IgnoreLayers"/>, once more with the
/// projector's material, whose matrix "_Projector" carries world points into the projector's texture space:
/// x / w and y / w are texture coordinates (0..1 across the volume), z the distance from the near plane as a
/// fraction of near..far.
/// </summary>
public sealed class Projector : Component
{
    public const string MatrixName = "_Projector";

    public Material? Material;
    public bool Orthographic = true;
    public float OrthographicSize = 1f;
    public float FieldOfView = 30f;
    public float AspectRatio = 1f;
    public float NearClip = 0.1f;
    public float FarClip = 100f;
    /// <summary>Layers the projection does not fall on.</summary>
    public int IgnoreLayers;

    /// <summary>World points to the projector's texture space (row-vector form: p × M).</summary>
    public Matrix4x4 WorldToTexture
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Owner.Rotation) * Matrix4x4.CreateTranslation(Owner.Position);
            var view = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
            float n = NearClip, f = MathF.Max(FarClip, NearClip + 1e-4f), depth = 1f / (f - n);
            if (Orthographic)
            {
                float s = MathF.Max(OrthographicSize, 1e-6f), a = MathF.Max(AspectRatio, 1e-6f);
                return view * new Matrix4x4(
                    1 / (2 * s * a), 0, 0, 0,
                    0, 1 / (2 * s), 0, 0,
                    0, 0, depth, 0,
                    0.5f, 0.5f, -n * depth, 1);
            }
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f), aspect = MathF.Max(AspectRatio, 1e-6f);
            // w is the view depth, so x / w and y / w spread over the cone; z stays linear.
            return view * new Matrix4x4(
                1 / (2 * t * aspect), 0, 0, 0,
                0, 1 / (2 * t), 0, 0,
                0.5f, 0.5f, depth, 1,
                0, 0, -n * depth, 0);
        }
    }

    /// <summary>Whether the projection falls on this renderer: its layer is not ignored and its box meets the volume.</summary>
    public bool FallsOn(Renderer r, ReadOnlySpan<Plane> planes) =>
        (IgnoreLayers & (1 << r.Layer)) == 0 && r is MeshRenderer or SkinnedMeshRenderer && FrustumPlanes.TestPlanesAABB(planes, r.WorldBounds);

    /// <summary>The eight corners of the projector's volume in world space (near four, then far four).</summary>
    public Vector3[] VolumeCorners()
    {
        var corners = new Vector3[8];
        float a = MathF.Max(AspectRatio, 1e-6f), t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        for (int i = 0; i < 8; i++)
        {
            float z = i < 4 ? NearClip : FarClip;
            float halfH = Orthographic ? OrthographicSize : z * t, halfW = halfH * a;
            var view = new Vector3((i & 1) == 0 ? -halfW : halfW, (i & 2) == 0 ? -halfH : halfH, z);
            corners[i] = Owner.Position + Vector3.Transform(view, Owner.Rotation);
        }
        return corners;
    }

    /// <summary>
    /// The corners of what lies of the receivers' boxes inside the projector's volume (the places its material
    /// can change), in world space: each box face clipped by the volume's planes, and the volume's corners that
    /// lie inside a box. A back end cuts its drawing to these points' screen rectangle.
    /// </summary>
    public List<Vector3> Footprint(IReadOnlyList<Renderer> receivers)
    {
        Span<Plane> planes = stackalloc Plane[FrustumPlanes.Count];
        CalculatePlanes(planes);
        var corners = VolumeCorners();
        var points = new List<Vector3>();
        var face = new List<Vector3>(8);
        var next = new List<Vector3>(8);
        foreach (var r in receivers)
        {
            var b = r.WorldBounds;
            foreach (var c in corners)
                if (b.Contains(c)) points.Add(c);
            for (int axis = 0; axis < 3; axis++)
            for (int side = -1; side <= 1; side += 2)
            {
                BoxFace(b, axis, side, face);
                foreach (var plane in planes)
                {
                    ClipByPlane(face, plane, next);
                    (face, next) = (next, face);
                    if (face.Count == 0) break;
                }
                points.AddRange(face);
            }
        }
        return points;
    }

    private static void BoxFace(Bounds b, int axis, int side, List<Vector3> face)
    {
        face.Clear();
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        Span<(float, float)> signs = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
        foreach (var (su, sv) in signs)
        {
            var offset = Vector3.Zero;
            offset[axis] = side * b.Extents[axis];
            offset[u] = su * b.Extents[u];
            offset[v] = sv * b.Extents[v];
            face.Add(b.Center + offset);
        }
    }

    // One step of polygon clipping: what stays of the polygon on the inner side of the plane.
    private static void ClipByPlane(List<Vector3> polygon, Plane plane, List<Vector3> result)
    {
        result.Clear();
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector3 a = polygon[i], b = polygon[(i + 1) % polygon.Count];
            float da = Vector3.Dot(plane.Normal, a) + plane.D, db = Vector3.Dot(plane.Normal, b) + plane.D;
            if (da >= 0) result.Add(a);
            if ((da >= 0) != (db >= 0)) result.Add(a + (b - a) * (da / (da - db)));
        }
    }

    /// <summary>The projector's six planes, as a camera's.</summary>
    public void CalculatePlanes(Span<Plane> planes) =>
        FrustumPlanes.Calculate(Owner.Position, Owner.Rotation, Orthographic, OrthographicSize, FieldOfView, AspectRatio, NearClip, FarClip, planes);

    /// <summary>
    /// For one camera's draw: each enabled projector with a material (its matrix set) and the renderers of
    /// <paramref name="seen"/> it falls on, in order. Nothing for a camera on a projector's object or under a
    /// replacement shader.
    /// </summary>
    public static List<(Projector Projector, List<Renderer> Receivers)> ForCamera(Camera camera, IEnumerable<Renderer> seen)
    {
        var result = new List<(Projector, List<Renderer>)>();
        int n = ForCamera(camera, seen as IReadOnlyList<Renderer> ?? seen.ToList(), result);
        result.RemoveRange(n, result.Count - n);
        return result;
    }

    private static readonly List<Projector> Scratch = new();

    /// <summary>
    /// The same into a list the caller keeps between frames: its first entries (the count returned) are this
    /// draw's; entries past them are spare, and their receiver lists are refilled by later calls.
    /// </summary>
    public static int ForCamera(Camera camera, IReadOnlyList<Renderer> seen, List<(Projector Projector, List<Renderer> Receivers)> into)
    {
        if (camera.ReplacementShader != null) return 0;
        int n = 0;
        Span<Plane> planes = stackalloc Plane[FrustumPlanes.Count];
        World.Current.FindComponents(Scratch);
        try
        {
            foreach (var p in Scratch)
            {
                if (!p.IsActiveAndEnabled || p.Material is not { IsAlive: true } material || p.Owner == camera.Owner) continue;
                p.CalculatePlanes(planes);
                var receivers = n < into.Count ? into[n].Receivers : new List<Renderer>();
                receivers.Clear();
                for (int i = 0; i < seen.Count; i++)
                    if (p.FallsOn(seen[i], planes)) receivers.Add(seen[i]);
                if (receivers.Count == 0) continue;
                material.SetMatrix(MatrixName, p.WorldToTexture);
                if (n < into.Count) into[n] = (p, receivers);
                else into.Add((p, receivers));
                n++;
            }
        }
        finally { Scratch.Clear(); }
        return n;
    }
}
