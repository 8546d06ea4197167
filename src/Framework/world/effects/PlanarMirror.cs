using System.Numerics;
using Runtime;

/// <summary>
/// What the three mirror components share: just before a camera draws the mirror's renderer, a hidden
/// reflection camera renders the scene as seen in the mirror plane into a square texture, which the renderer's
/// materials then sample. The reflection camera sits at the viewer reflected in the plane, draws with the
/// reflected world-to-camera matrix and a projection whose near plane lies on the mirror (so nothing behind it
/// shows), with back-face culling inverted (a reflection flips every triangle's winding) and, when asked,
/// without per-pixel lights. A mirror seen inside a reflection is not rendered again (one flag for all
/// mirrors), and the flag is cleared even when a render fails.
///
/// All matrices here are in the GL convention of <see cref="GlMatrices"/> (column vectors, camera looking
/// down -Z), the one the reflection and oblique-plane formulas hold in.
/// </summary>
public abstract class PlanarMirror : Component
{
    /// <summary>Layer never shown in a reflection.</summary>
    public const int NeverReflectedLayer = 4;

    /// <summary>Smallest side of the reflection texture (a size below it is raised to it).</summary>
    public const int MinTextureSize = 16;

    public const string TextureNamePrefix = "__MirrorReflection";

    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;

    protected readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    protected RenderTexture? m_ReflectionTexture;
    protected int m_OldReflectionTextureSize;

    /// <summary>True while any mirror renders its reflection.</summary>
    protected static bool s_InsideRendering;

    private Renderer? _renderer;

    /// <summary>Reflection renders made by every mirror since the process started (benchmarks read it).</summary>
    public static long ReflectionRenderCount { get; private set; }

    /// <summary>The start of the line each mirror logs when its reflection renders a frame change.</summary>
    public const string RenderRateLogPrefix = "mirror reflection renders a frame: ";

    // Renders of this mirror in the frame _countedFrame; the rate logged last (-1: none yet).
    private long _countedFrame = -1;
    private int _rendersInFrame;
    private int _loggedRate = -1;

    internal RenderTexture? ReflectionTexture => Alive.OrNull(m_ReflectionTexture);

    internal Camera? ReflectionCameraFor(Camera source) =>
        m_ReflectionCameras.TryGetValue(source, out var r) ? Alive.OrNull(r) : null;

    internal int ReflectionCameraCount => m_ReflectionCameras.Count;

    internal static bool InsideRendering => s_InsideRendering;

    // ---- what the three differ in ----

    /// <summary>The camera whose view is reflected, given the camera about to draw the mirror; null: none.</summary>
    protected abstract Camera? ReflectedCamera(Camera drawing);

    /// <summary>The mirror plane's unit normal for this source camera; zero skips the step.</summary>
    protected virtual Vector3 PlaneNormal(Camera source) => Owner.Up;

    /// <summary>The material property that receives the reflection texture (set only where the material has it).</summary>
    protected abstract string TextureProperty { get; }

    /// <summary>Whether "_ProjMatrix" (how to sample the texture from the mirror's vertices) is set on the materials.</summary>
    protected abstract bool SetsProjectionMatrix { get; }

    /// <summary>Whether the reflection camera takes the source camera's sky box.</summary>
    protected abstract bool CopiesSkybox { get; }

    /// <summary>The materials the texture goes to (the renderer's shared materials).</summary>
    protected virtual Material?[] MaterialsOf(Renderer renderer) => renderer.SharedMaterials;

    // ---- engine steps ----

    protected override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer != null) _renderer.WillRender += OnWillRender;
    }

    protected override void OnDisable()
    {
        LogRenderRate();
        _countedFrame = -1;
        _loggedRate = -1;
        if (_renderer != null) _renderer.WillRender -= OnWillRender;
        _renderer = null;
        if (m_ReflectionTexture != null) DestroyNow(m_ReflectionTexture);
        m_ReflectionTexture = null;
        foreach (var r in m_ReflectionCameras.Values)
            if (Alive.Is(r)) DestroyNow(r.Owner);
        m_ReflectionCameras.Clear();
    }

    private void OnWillRender(Renderer renderer, Camera drawing) => MirrorStep(renderer, drawing);

    /// <summary>The mirror step, run when <paramref name="drawing"/> is about to draw the mirror's renderer.</summary>
    internal void MirrorStep(Renderer renderer, Camera drawing)
    {
        if (!IsActiveAndEnabled || !Alive.Is(renderer) || !renderer.Enabled) return;
        if (!renderer.SharedMaterials.Any(m => m != null)) return;
        var source = ReflectedCamera(drawing);
        if (!Alive.Is(source) || s_InsideRendering) return;
        DropDestroyedSources();
        s_InsideRendering = true;
        int pixelLights = QualitySettings.PixelLightCount;
        bool invert = RenderState.InvertCulling;
        try
        {
            RenderReflection(renderer, source!);
        }
        finally
        {
            RenderState.InvertCulling = invert;
            QualitySettings.PixelLightCount = pixelLights;
            s_InsideRendering = false;
        }
    }

    private void RenderReflection(Renderer renderer, Camera source)
    {
        var normal = PlaneNormal(source);
        if (normal == Vector3.Zero) return;
        var pos = Owner.Position;
        // Only a viewer in front of the plane sees a reflection; on the plane the oblique projection is
        // singular, behind it there is nothing to see.
        var clipPoint = pos + normal * m_ClipPlaneOffset;
        if (Vector3.Dot(normal, source.Owner.Position - clipPoint) < 1e-4f) return;

        Camera reflection = null!;
        CreateMirrorObjects(source, ref reflection);
        if (m_DisablePixelLights) QualitySettings.PixelLightCount = 0;
        UpdateCameraModes(source, reflection);

        float d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
        var plane = new Vector4(normal, d);
        var reflectionMatrix = Matrix4x4.Identity;
        CalculateReflectionMatrix(ref reflectionMatrix, plane);
        var oldPos = source.Owner.Position;
        var newPos = GlMatrices.MultiplyPoint(reflectionMatrix, oldPos);
        reflection.WorldToCameraMatrix = source.WorldToCameraMatrix * reflectionMatrix;

        var clipPlane = CameraSpacePlane(reflection, pos, normal, 1f);
        var projection = source.ProjectionMatrix;
        CalculateObliqueMatrix(ref projection, clipPlane);
        reflection.ProjectionMatrix = projection;

        reflection.CullingMask = m_ReflectLayers & ~(1 << NeverReflectedLayer);
        reflection.TargetTexture = m_ReflectionTexture;

        RenderState.InvertCulling = !RenderState.InvertCulling;
        var euler = source.Owner.EulerAngles;
        reflection.Owner.Position = newPos;
        reflection.Owner.EulerAngles = new Vector3(0, euler.Y, euler.Z);
        CountRender();
        try { reflection.Render(); }
        finally
        {
            reflection.Owner.Position = oldPos;
            RenderState.InvertCulling = !RenderState.InvertCulling;
        }

        var materials = MaterialsOf(renderer);
        foreach (var m in materials)
            if (m != null && m.HasProperty(TextureProperty)) m.SetTexture(TextureProperty, m_ReflectionTexture);
        if (!SetsProjectionMatrix) return;
        var s = Vector3.One / Owner.LossyScale;
        var local = GlMatrices.LocalToWorld(Owner) * GlMatrices.Trs(Vector3.Zero, Quaternion.Identity, s);
        var bias = GlMatrices.Trs(new Vector3(0.5f), Quaternion.Identity, new Vector3(0.5f));
        var texProjection = bias * source.ProjectionMatrix * source.WorldToCameraMatrix * local;
        // Material matrices are kept in the engine's row-vector form; the mirror shader reads the GL one.
        var stored = Matrix4x4.Transpose(texProjection);
        foreach (var m in materials) m?.SetMatrix("_ProjMatrix", stored);
    }

    // A frame's count is complete once a later frame renders (or the mirror is switched off). Only a change is
    // logged, so a steady mirror writes one line, not one a frame.
    private void CountRender()
    {
        ReflectionRenderCount++;
        long frame = World.Time.FrameCount;
        if (frame != _countedFrame)
        {
            LogRenderRate();
            _countedFrame = frame;
            _rendersInFrame = 0;
        }
        _rendersInFrame++;
    }

    private void LogRenderRate()
    {
        if (_countedFrame < 0 || _rendersInFrame == _loggedRate) return;
        _loggedRate = _rendersInFrame;
        EngineLog.Info(RenderRateLogPrefix + _rendersInFrame + " (" + GetType().Name + " '" + Name + "')");
    }

    // Preview cameras come and go: their reflection cameras go with them.
    private void DropDestroyedSources()
    {
        List<Camera>? dead = null;
        foreach (var (src, refl) in m_ReflectionCameras)
            if (!Alive.Is(src) || !Alive.Is(refl)) (dead ??= new()).Add(src);
        if (dead == null) return;
        foreach (var src in dead)
        {
            if (Alive.Is(m_ReflectionCameras[src])) DestroyNow(m_ReflectionCameras[src].Owner);
            m_ReflectionCameras.Remove(src);
        }
    }

    // ---- the operations of the class ----

    /// <summary>The reflection in <paramref name="plane"/> (n, d with n·p + d = 0 on it, n of unit length), GL form.</summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        float nx = plane.X, ny = plane.Y, nz = plane.Z, d = plane.W;
        reflectionMat = new Matrix4x4(
            1 - 2 * nx * nx, -2 * nx * ny, -2 * nx * nz, -2 * d * nx,
            -2 * ny * nx, 1 - 2 * ny * ny, -2 * ny * nz, -2 * d * ny,
            -2 * nz * nx, -2 * nz * ny, 1 - 2 * nz * nz, -2 * d * nz,
            0, 0, 0, 1);
    }

    /// <summary>Moves the projection's near plane onto <paramref name="clipPlane"/> (camera space), in place.</summary>
    public static void CalculateObliqueMatrix(ref Matrix4x4 projection, Vector4 clipPlane) =>
        projection = GlMatrices.ObliqueNearPlane(projection, clipPlane);

    /// <summary>1 for a positive number, -1 for a negative one, 0 for zero.</summary>
    public static float sgn(float a) => GlMatrices.Sign(a);

    /// <summary>
    /// The plane through <paramref name="pos"/> moved by the clip offset along <paramref name="normal"/>, in
    /// <paramref name="cam"/>'s camera space, facing <paramref name="sideSign"/> × its normal.
    /// </summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var offsetPos = pos + normal * m_ClipPlaneOffset;
        var m = cam.WorldToCameraMatrix;
        var c = GlMatrices.MultiplyPoint(m, offsetPos);
        var n = GlMatrices.MultiplyVector(m, normal);
        n = n.Length() > 1e-5f ? Vector3.Normalize(n) * sideSign : Vector3.Zero;
        return new Vector4(n, -Vector3.Dot(c, n));
    }

    /// <summary>
    /// Makes what the step needs: the reflection texture (again when its size changed) and the reflection
    /// camera for <paramref name="currentCamera"/> (one per source camera, hidden and rendered only on demand).
    /// </summary>
    public void CreateMirrorObjects(Camera currentCamera, ref Camera reflectionCamera)
    {
        int size = Math.Max(MinTextureSize, m_TextureSize);
        if (!Alive.Is(m_ReflectionTexture) || size != m_OldReflectionTextureSize)
        {
            if (m_ReflectionTexture != null) DestroyNow(m_ReflectionTexture);
            m_ReflectionTexture = new RenderTexture(size, size, 16, TextureNamePrefix + InstanceId)
            {
                IsPowerOfTwo = true,
                HideFlags = HideFlags.DontSave,
            };
            m_OldReflectionTextureSize = size;
        }
        if (m_ReflectionCameras.TryGetValue(currentCamera, out var found) && Alive.Is(found))
        {
            reflectionCamera = found;
            return;
        }
        var go = new SceneObject("Mirror Refl Camera id" + InstanceId + " for " + currentCamera.InstanceId)
        {
            HideFlags = HideFlags.HideAndDontSave,
        };
        reflectionCamera = go.AddComponent<Camera>();
        go.AddComponent<Skybox>();
        reflectionCamera.Enabled = false;
        go.Position = Owner.Position;
        go.Rotation = Owner.Rotation;
        go.AddComponent<FlareLayer>();
        m_ReflectionCameras[currentCamera] = reflectionCamera;
    }

    /// <summary>Gives <paramref name="dest"/> the source camera's clear, clip planes and lens.</summary>
    public void UpdateCameraModes(Camera src, Camera dest)
    {
        if (dest == null || src == null) return;
        dest.Clear = src.Clear;
        dest.BackgroundColor = src.BackgroundColor;
        if (CopiesSkybox && src.Clear == ClearMode.Skybox)
        {
            var sky = src.GetComponent<Skybox>();
            var mySky = dest.GetComponent<Skybox>();
            if (mySky != null)
            {
                if (sky == null || !sky.Enabled || sky.Material == null) mySky.Enabled = false;
                else
                {
                    mySky.Enabled = true;
                    mySky.Material = sky.Material;
                }
            }
        }
        dest.FarClip = src.FarClip;
        dest.NearClip = src.NearClip;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }
}
