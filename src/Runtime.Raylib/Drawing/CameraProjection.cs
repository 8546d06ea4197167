using System.Numerics;

namespace Runtime.Raylib.Drawing;

/// <summary>
/// The transform from world points to a camera's viewport pixels (origin top-left, y down), as a homogeneous
/// matrix in row-vector form: pixels = (p × M).xy / (p × M).w. It follows the camera's own conventions
/// (view looks along +Z, y up) and its hand-set view and projection matrices when it has them.
/// </summary>
internal static class CameraProjection
{
    public static Matrix4x4 WorldToViewport(Camera cam, float width, float height)
    {
        var view = cam.WorldToViewMatrix;
        if (cam.ProjectionMatrixOverride is Matrix4x4 projection)
        {
            // A hand-set projection maps to -1..1 with y up; then to pixels.
            var toPixels = new Matrix4x4(
                width / 2, 0, 0, 0,
                0, -height / 2, 0, 0,
                0, 0, 1, 0,
                width / 2, height / 2, 0, 1);
            return view * projection * toPixels;
        }
        float aspect = height <= 0 ? 1 : width / height;
        if (cam.Orthographic)
        {
            float s = MathF.Max(cam.OrthographicSize, 1e-6f);
            return view * new Matrix4x4(
                width / (2 * s * aspect), 0, 0, 0,
                0, -height / (2 * s), 0, 0,
                0, 0, 1, 0,
                width / 2, height / 2, 0, 1);
        }
        float t = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // w = view z, so points behind the camera come out with w <= 0 and are dropped by the painter.
        return view * new Matrix4x4(
            width / (2 * t * aspect), 0, 0, 0,
            0, -height / (2 * t), 0, 0,
            width / 2, height / 2, 0, 1,
            0, 0, 0, 0);
    }

    /// <summary>
    /// The camera's projection to OpenGL clip space (x, y, z in -1..1 after the divide, y up, depth from near
    /// to far), row-vector form, for drawing world geometry on the GPU with a depth buffer.
    /// </summary>
    public static Matrix4x4 ViewToClip(Camera cam, float aspect) => cam.EngineProjection(aspect);

    /// <summary>World to the camera's view space (its hand-set view matrix when it has one).</summary>
    public static Matrix4x4 View(Camera cam) => cam.WorldToViewMatrix;
}
