using CAMERA_EFFECT;
using Core.Utilities;
using Runtime;
using Scripting;

/// <summary>
/// The UI mask of the tutorials: darkens the whole UI, draws the chosen widgets again above the veil through a
/// second camera, and lets only that camera take touches. At most one lives, on the main UI camera's object;
/// it draws through the UI camera's post-render chain at priority <see cref="CameraPostRender.PostRenderPriority.GuideMaskEffect"/>.
/// </summary>
public class GuideMaskEffect : PostRenderEffectBase
{
    private static GuideMaskEffect? _instance;
    private GuideMaskEffectHelper? _helper;

    public static GuideMaskEffect? instance => Alive.OrNull(_instance);

    public GuideMaskEffectHelper helper => _helper ??= new GuideMaskEffectHelper();

    /// <summary>Focuses the entries of a script array that are scene objects (others become empty entries).</summary>
    public static void ApplyGuideMaskEffect(ScriptTable? guideTargets, bool useGreyMask = true)
    {
        int n = guideTargets?.Length ?? 0;
        var arr = new SceneObject?[n];
        for (int i = 1; i <= n; i++) arr[i - 1] = guideTargets![i] as SceneObject;
        ApplyGuideMaskEffect(arr, useGreyMask);
    }

    public static void ApplyGuideMaskEffect(SceneObject?[] guideTargets, bool useGreyMask = true)
    {
        if (instance == null)
        {
            var uiObject = UIUtil.GetMainUICamera()?.Owner;
            if (uiObject == null)
            {
                Logger.LogError("ApplyGuideMaskEffect: no main UI camera");
                return;
            }
            _instance = uiObject.AddComponent<GuideMaskEffect>();
        }
        _instance!.helper.InitEffect(guideTargets, useGreyMask);
    }

    public static void StopGuideMaskEffect()
    {
        var mask = instance;
        if (mask == null) return;
        mask.Enabled = false;
        EngineObject.DestroyNow(mask);
        _instance = null;
    }

    public static void ResetForTests() => _instance = null;

    // Every enable builds the mask objects afresh: a disable destroyed the last ones.
    protected override void OnEnable()
    {
        if (!Alive.Is(helper.effectRoot)) helper.OnAwake();
        helper.OnEnable();
        AddPostRenderEffect(UIUtil.GetMainUICamera()?.GetComponent<Camera>(), CameraPostRender.PostRenderPriority.GuideMaskEffect);
    }

    protected override void OnUpdate() => helper.OnUpdate();

    public override void DoPostRender() => helper.DoPostRender();

    protected override void OnDisable()
    {
        helper.OnDisable();
        DelPostRenderEffect();
    }
}
