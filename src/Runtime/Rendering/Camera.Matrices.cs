using System.Numerics;

namespace Runtime;

// The camera's matrices in the GL convention (see GlMatrices): what effects that build cameras by hand (a
// mirror's reflection, an oblique near plane) read and set. Setting one makes it the camera's hand-set matrix
// until it is reset; the back end draws with the same matrices through GlMatrices' one conversion.
public sealed partial class Camera
{
    /// <summary>World to camera space, GL form (the camera looks down -Z; this includes the flip of z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => GlMatrices.FromEngineView(WorldToViewMatrix);
        set => ViewMatrixOverride = GlMatrices.ToEngineView(value);
    }

    /// <summary>Back to the matrix that follows the camera's object.</summary>
    public void ResetWorldToCameraMatrix() => ViewMatrixOverride = null;

    /// <summary>Camera space to clip space, GL form: the hand-set one, else made from the camera's settings.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => ProjectionMatrixOverride is Matrix4x4 set ? GlMatrices.FromEngineProjection(set) : ProjectionFromSettings(Aspect);
        set => ProjectionMatrixOverride = GlMatrices.ToEngineProjection(value);
    }

    /// <summary>Back to the projection made from field of view, aspect, clip planes and orthographic size.</summary>
    public void ResetProjectionMatrix() => ProjectionMatrixOverride = null;

    /// <summary>
    /// The projection the back end draws with, in the engine's row-vector form, for a viewport of this aspect:
    /// the hand-set one when there is one (it already holds its aspect).
    /// </summary>
    public Matrix4x4 EngineProjection(float viewportAspect) =>
        ProjectionMatrixOverride ?? GlMatrices.ToEngineProjection(ProjectionFromSettings(_aspect ?? viewportAspect));

    private Matrix4x4 ProjectionFromSettings(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1f;
        // A near plane at or behind the eye has no perspective; the depth range stays at least a little deep.
        float n = MathF.Max(NearClip, 1e-4f), f = MathF.Max(FarClip, n + 1e-3f);
        return Orthographic
            ? GlMatrices.Orthographic(MathF.Max(OrthographicSize, 1e-6f), aspect, n, f)
            : GlMatrices.Perspective(FieldOfView, aspect, n, f);
    }
}
