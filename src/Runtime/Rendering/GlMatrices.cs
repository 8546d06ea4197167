using System.Numerics;

namespace Runtime;

/// <summary>
/// Matrices in the GL camera convention, kept in <see cref="Matrix4x4"/> storage with M[r][c] = row r, column c
/// of a matrix that multiplies column vectors (p' = M p). Camera space looks down -Z with +Y up and +X right;
/// clip space has x, y, z in -1..1 after the divide, z = -1 on the near plane.
///
/// The engine itself uses row vectors (p' = p × M) and a view space that looks along +Z (the world is
/// left-handed). The two meet here and only here: a GL world-to-camera matrix is the engine view matrix
/// transposed with z negated, and a GL projection is the engine projection transposed with its z input
/// negated, so the products (projection × world-to-camera) are the same transform in both conventions. The
/// product of two GL matrices is the ordinary <c>a * b</c> (b applied first); never apply one with
/// <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>, which multiplies from the left.
/// </summary>
public static class GlMatrices
{
    /// <summary>Negates z: the change between a view space looking along +Z and one looking down -Z.</summary>
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    // ---- the one conversion between the engine's matrices and the GL ones ----

    /// <summary>The GL world-to-camera matrix of an engine view matrix (row vectors, view along +Z).</summary>
    public static Matrix4x4 FromEngineView(Matrix4x4 engineView) => FlipZ * Matrix4x4.Transpose(engineView);

    /// <summary>The engine view matrix (what the back end hands the GPU, transposed) of a GL world-to-camera matrix.</summary>
    public static Matrix4x4 ToEngineView(Matrix4x4 worldToCamera) => Matrix4x4.Transpose(FlipZ * worldToCamera);

    /// <summary>The GL projection of an engine projection (row vectors, from a view space looking along +Z).</summary>
    public static Matrix4x4 FromEngineProjection(Matrix4x4 engineProjection) => Matrix4x4.Transpose(engineProjection) * FlipZ;

    /// <summary>The engine projection (what the back end hands the GPU, transposed) of a GL projection.</summary>
    public static Matrix4x4 ToEngineProjection(Matrix4x4 projection) => Matrix4x4.Transpose(projection * FlipZ);

    // ---- making matrices ----

    /// <summary>A GL perspective projection: vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float t = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, -(far + near) / (far - near), -2f * far * near / (far - near),
            0, 0, -1, 0);
    }

    /// <summary>A GL orthographic projection of half height <paramref name="size"/>.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), -(far + near) / (far - near),
        0, 0, 0, 1);

    /// <summary>Translation, then rotation, then scale, as one GL matrix (scale applied first).</summary>
    public static Matrix4x4 Trs(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation));

    /// <summary>An object's local-to-world matrix in GL form.</summary>
    public static Matrix4x4 LocalToWorld(SceneObject o) => Matrix4x4.Transpose(o.WorldMatrix);

    // ---- applying them ----

    public static Vector4 Multiply(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>A point through the affine part of the matrix (its last row is ignored).</summary>
    public static Vector3 MultiplyPoint(Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    /// <summary>A direction through the matrix's 3x3 part (no translation).</summary>
    public static Vector3 MultiplyVector(Matrix4x4 m, Vector3 d) => new(
        m.M11 * d.X + m.M12 * d.Y + m.M13 * d.Z,
        m.M21 * d.X + m.M22 * d.Y + m.M23 * d.Z,
        m.M31 * d.X + m.M32 * d.Y + m.M33 * d.Z);

    public static Vector4 Row(Matrix4x4 m, int row) => row switch
    {
        0 => new(m.M11, m.M12, m.M13, m.M14),
        1 => new(m.M21, m.M22, m.M23, m.M24),
        2 => new(m.M31, m.M32, m.M33, m.M34),
        3 => new(m.M41, m.M42, m.M43, m.M44),
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    public static Matrix4x4 WithRow(Matrix4x4 m, int row, Vector4 v)
    {
        switch (row)
        {
            case 0: m.M11 = v.X; m.M12 = v.Y; m.M13 = v.Z; m.M14 = v.W; break;
            case 1: m.M21 = v.X; m.M22 = v.Y; m.M23 = v.Z; m.M24 = v.W; break;
            case 2: m.M31 = v.X; m.M32 = v.Y; m.M33 = v.Z; m.M34 = v.W; break;
            case 3: m.M41 = v.X; m.M42 = v.Y; m.M43 = v.Z; m.M44 = v.W; break;
            default: throw new ArgumentOutOfRangeException(nameof(row));
        }
        return m;
    }

    // ---- near plane ----

    /// <summary>
    /// The projection with its near plane moved onto <paramref name="clipPlane"/> (camera space, (n, d) with
    /// n·p + d = 0 on the plane and the kept side positive), keeping its far corner: the third row becomes
    /// c' - the fourth, with c' the plane scaled so that the far corner of the view volume on the plane's side
    /// stays at clip z = 1. A plane that gives no such scale (a zero plane) leaves the projection as it was.
    /// </summary>
    public static Matrix4x4 ObliqueNearPlane(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        var corner = Multiply(inverse, new Vector4(Sign(clipPlane.X), Sign(clipPlane.Y), 1f, 1f));
        float dot = Vector4.Dot(clipPlane, corner);
        if (MathF.Abs(dot) < 1e-12f || !float.IsFinite(dot)) return projection;
        var c = clipPlane * (2f / dot);
        return WithRow(projection, 2, c - Row(projection, 3));
    }

    /// <summary>1 for a positive number, -1 for a negative one, 0 for zero.</summary>
    public static float Sign(float a) => a > 0f ? 1f : a < 0f ? -1f : 0f;
}
