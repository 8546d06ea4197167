using System.Runtime.CompilerServices;

namespace Runtime;

/// <summary>
/// The depth picture of a camera whose <see cref="Camera.DepthTextureMode"/> asks for one, while some program
/// reads it: before the camera draws, its renderers are drawn once more with <see cref="Shader"/> into a texture of the camera's target
/// size (white is the far plane, black the near one, linear in between), which programs then read as the
/// global "_CameraDepthTexture", with "_DepthParams" = (near, far, 1 for orthographic, 0). One texture per
/// camera, made again when the size changes. Main thread only.
/// </summary>
public static class CameraDepthTexture
{
    public const string GlobalName = "_CameraDepthTexture";
    public const string ParamsName = "_DepthParams";

    private static readonly ConditionalWeakTable<Camera, RenderTexture> PerCamera = new();

    /// <summary>Every opaque or transparent renderer writes its linear depth (a replacement with no tag).</summary>
    public static Shader Shader { get; } = Shader.FromSource("""
        Shader "Hidden/CameraDepth"
        Pass "Depth"
          Blend Off
          ZWrite On
          Fragment
            #version 330
            uniform vec4 _DepthParams;
            out vec4 finalColor;
            void main()
            {
                float n = _DepthParams.x, f = _DepthParams.y, z = gl_FragCoord.z;
                float linear = _DepthParams.z > 0.5 ? z : ((2.0 * n * f / (f + n - (2.0 * z - 1.0) * (f - n))) - n) / (f - n);
                finalColor = vec4(vec3(clamp(linear, 0.0, 1.0)), 1.0);
            }
          EndFragment
        EndPass
        """);

    /// <summary>
    /// Whether the camera makes its depth texture before it draws: it asks for one and some program reads it (a
    /// texture no program samples would cost a whole extra draw of the scene for nothing).
    /// </summary>
    public static bool Wants(Camera camera) =>
        (camera.DepthTextureMode & DepthTextureMode.Depth) != 0 && Shader.AnyProgramReads(GlobalName);

    /// <summary>The camera's depth texture at this size, made or made again; the globals point at it.</summary>
    public static RenderTexture Prepare(Camera camera, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!PerCamera.TryGetValue(camera, out var rt) || !rt.IsAlive || rt.Width != width || rt.Height != height)
        {
            if (rt != null && rt.IsAlive) EngineObject.DestroyNow(rt);
            rt = new RenderTexture(width, height, 24, GlobalName + " " + camera.Name);
            PerCamera.AddOrUpdate(camera, rt);
        }
        ShaderGlobals.SetTexture(GlobalName, rt);
        ShaderGlobals.SetVector(ParamsName, new System.Numerics.Vector4(camera.NearClip, camera.FarClip, camera.Orthographic ? 1 : 0, 0));
        return rt;
    }

    /// <summary>The depth texture the camera made last, or null.</summary>
    public static RenderTexture? Of(Camera camera) => PerCamera.TryGetValue(camera, out var rt) && rt.IsAlive ? rt : null;
}
