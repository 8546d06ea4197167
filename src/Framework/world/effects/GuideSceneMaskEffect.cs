using Core.Utilities;
using Runtime;

/// <summary>
/// The scene mask of the tutorials: after the scene camera has rendered, a copy of it renders a dark veil with
/// the focused object drawn into it (hidden where the scene stands in front of it) into the shared blur
/// texture, and after the UI camera has rendered that texture is laid over the screen, at priority
/// <see cref="CameraPostRender.PostRenderPriority.GuideSceneMaskEffect"/> (before the UI mask). At most one
/// lives, on the main camera's object. The camera's event and culling masks and every target's own layers are
/// given back when it goes.
/// </summary>
public class GuideSceneMaskEffect : PostRenderEffectBase
{
    public const int DISPLAY_LAYER = 22;
    public const string DepthOnlyShaderName = "Shader/DepthOnly";
    public const string CutoutShaderName = "Shader/MaskWithCutoutTex";
    private static readonly Color VeilColour = new(0, 0, 0, 0.8f);

    private static GuideSceneMaskEffect? _instance;

    public Camera? cacheCamera;
    public Material? cutoutMaskMat;
    public bool useGreyMask = true;
    public SceneObject? targetObj;
    public Shader? sd;
    public Camera? CopyCamera;

    private int _savedEventMask, _savedCullingMask;
    private readonly Dictionary<SceneObject, int> _ownLayers = new();
    private Action<Camera, DrawList>? _afterScene;
    private RenderTexture? _rt;

    public static GuideSceneMaskEffect? instance => Alive.OrNull(_instance);

    public static void ApplyGuideSceneMaskEffect(SceneObject? guideTargetObj, bool useGreyMask = true)
    {
        if (instance == null)
        {
            var ui = UIUtil.GetMainUICamera()?.GetComponent<Camera>();
            var main = GuideMainCamera.current;
            if (ui == null) { Logger.LogError("ApplyGuideSceneMaskEffect: no main UI camera"); return; }
            if (main == null) { Logger.LogError("ApplyGuideSceneMaskEffect: no main camera"); return; }
            // The veil is drawn into the shared textures: make their manager when the scene has none.
            if (RenderTextureMgr.instance == null) new SceneObject("RenderTextureMgr").AddComponent<RenderTextureMgr>();
            _instance = main.Owner.AddComponent<GuideSceneMaskEffect>();
        }
        _instance!.InitEffect(guideTargetObj, useGreyMask);
    }

    public static void StopGuideSceneMaskEffect()
    {
        var mask = instance;
        if (mask == null) return;
        EngineObject.Destroy(mask);
        _instance = null;
    }

    public static void ResetForTests() => _instance = null;

    public void InitEffect(SceneObject? target, bool grey)
    {
        useGreyMask = grey;
        if (!ReferenceEquals(target, targetObj)) RestoreLayers();
        targetObj = target;
        Logger.Log("GuideSceneMaskEffect target=" + (target?.Name ?? "null"));
        if (!Alive.Is(target)) return;
        foreach (var o in target!.SelfAndDescendants()) _ownLayers.TryAdd(o, o.Layer);
        Util.RecursiveSetLayer(target, DISPLAY_LAYER);
    }

    protected override void OnWake()
    {
        sd = Resourcer.GetShader(DepthOnlyShaderName) ?? Shader.Shipped(DepthOnlyShaderName);
        cacheCamera = GuideMainCamera.current;
        if (cacheCamera != null)
        {
            _savedEventMask = cacheCamera.EventMask;
            _savedCullingMask = cacheCamera.CullingMask;
            cacheCamera.EventMask = 1 << DISPLAY_LAYER;
            cacheCamera.CullingMask |= 1 << DISPLAY_LAYER;
            var copy = new SceneObject("xx");
            copy.SetParent(cacheCamera.Owner.Parent, keepWorldTransform: false);
            copy.SetLocalTransform(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);
            CopyCamera = copy.AddComponent<Camera>();
            CopyCamera.Enabled = false;
            _afterScene = (_, _) => RenderVeil();
            cacheCamera.AddPostRender(_afterScene);
        }
        // Laid over the finished screen whatever queue a stand-in shader of the name would guess.
        cutoutMaskMat ??= new Material(Resourcer.GetShader(CutoutShaderName) ?? Shader.Shipped(CutoutShaderName), CutoutShaderName)
            { RenderQueue = RenderQueues.Overlay };
    }

    protected override void OnEnable() =>
        AddPostRenderEffect(UIUtil.GetMainUICamera()?.GetComponent<Camera>(), CameraPostRender.PostRenderPriority.GuideSceneMaskEffect);

    protected override void OnDisable() => DelPostRenderEffect();

    /// <summary>The veil with the target in it, rendered into the shared texture after the scene camera.</summary>
    private void RenderVeil()
    {
        if (!IsActiveAndEnabled || !Alive.Is(cacheCamera) || !Alive.Is(CopyCamera) || RenderTextureMgr.instance is not { } mgr) return;
        _rt = mgr.CreateScreenBlurRT();
        var c = CopyCamera!;
        c.CopyFrom(cacheCamera!);
        c.CullingMask &= ~(1 << DISPLAY_LAYER);
        c.TargetTexture = _rt;
        c.Clear = ClearMode.SolidColor;
        c.BackgroundColor = VeilColour;
        c.DepthTextureMode = DepthTextureMode.Depth;
        c.RenderWithShader(sd!, Shader.RenderTypeTag); // the scene's depth under the dark colour
        c.CullingMask = 1 << DISPLAY_LAYER;
        c.Clear = ClearMode.Nothing;
        c.Render(); // the target, hidden where the scene stands in front of it
    }

    /// <summary>Lays the veil texture over the screen.</summary>
    public override void DoPostRender()
    {
        if (cutoutMaskMat == null || _rt == null || !_rt.IsAlive) return;
        cutoutMaskMat.SetTexture(Material.MainTextureName, _rt);
        ImmediateMode.DrawViewportQuad(cutoutMaskMat);
    }

    protected override void OnDestroy()
    {
        if (cutoutMaskMat != null) EngineObject.DestroyNow(cutoutMaskMat);
        cutoutMaskMat = null;
        if (CopyCamera != null) EngineObject.Destroy(CopyCamera.Owner);
        if (Alive.Is(cacheCamera))
        {
            if (_afterScene != null) cacheCamera!.RemovePostRender(_afterScene);
            cacheCamera!.EventMask = _savedEventMask;
            cacheCamera.CullingMask = _savedCullingMask;
        }
        RestoreLayers();
        if (_instance == this) _instance = null;
    }

    /// <summary>Every object the mask moved to its layer gets its own layer back.</summary>
    private void RestoreLayers()
    {
        foreach (var (o, layer) in _ownLayers)
            if (o.IsAlive) o.Layer = layer;
        _ownLayers.Clear();
    }
}
