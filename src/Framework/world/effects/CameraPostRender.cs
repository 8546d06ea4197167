using Runtime;

/// <summary>
/// One dispatcher for effects that draw after a particular camera has rendered. Effects register for a camera
/// with a priority; once that camera has drawn, its effects draw in ascending priority (equal priorities in
/// registration order). The shared list is kept highest priority first, so every walk runs from its end and
/// meets the lowest first; each walk drops entries whose camera or effect was destroyed before touching them.
/// Main thread only, inside the engine's rendering.
/// </summary>
public partial class CameraPostRender : Component
{
    private static readonly List<PostRenderHandler> handlers = new();
    private static int instanceCount;

    private Camera? cachePostRenderCamera;
    private Action<Camera, DrawList>? _hook;

    public static IReadOnlyList<PostRenderHandler> Handlers => handlers;
    public static int InstanceCount => instanceCount;

    /// <summary>Registers an effect for a camera, adding the dispatcher to the camera's object when missing.</summary>
    public static void AddHandler(Camera? camera, PostRenderEffectBase? postRenderEffect, PostRenderPriority postRenderPriority)
    {
        if (!Alive.Is(camera))
        {
            // Nothing could ever dispatch it; registering would only keep the effect alive in the list.
            Logger.LogError("CameraPostRender.AddHandler: no camera for {0}", postRenderEffect);
            return;
        }
        Get(camera!.Owner);
        var record = new PostRenderHandler(camera, postRenderPriority, postRenderEffect);
        int at = 0;
        for (int i = handlers.Count - 1; i >= 0; i--)
        {
            var h = handlers[i];
            if (h.IsDead) { handlers.RemoveAt(i); continue; }
            if (postRenderPriority < h.postRenderPriority) { at = i + 1; break; }
        }
        handlers.Insert(at, record);
    }

    /// <summary>Removes the effect's latest registration; nothing when it has none.</summary>
    public static void DelHandler(PostRenderEffectBase? postRenderEffect)
    {
        for (int i = handlers.Count - 1; i >= 0; i--)
        {
            var h = handlers[i];
            if (h.IsDead) { handlers.RemoveAt(i); continue; }
            if (ReferenceEquals(h.postRenderEffect, postRenderEffect)) { handlers.RemoveAt(i); return; }
        }
    }

    /// <summary>Draws the enabled effects registered for this camera, lowest priority first.</summary>
    public static void HandlePostRender(Camera? handelCamera)
    {
        for (int i = handlers.Count - 1; i >= 0; i--)
        {
            if (i >= handlers.Count) continue; // an effect removed registrations while drawing
            var h = handlers[i];
            if (h.IsDead) { handlers.RemoveAt(i); continue; }
            if (!ReferenceEquals(h.postRenderCamera, handelCamera)) continue;
            if (h.postRenderEffect!.IsActiveAndEnabled)
            {
                try { h.postRenderEffect.DoPostRender(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
    }

    public static CameraPostRender Get(SceneObject go) => go.GetComponent<CameraPostRender>() ?? go.AddComponent<CameraPostRender>();

    public static void ResetForTests()
    {
        handlers.Clear();
        instanceCount = 0;
    }

    protected override void OnWake()
    {
        cachePostRenderCamera = Owner.GetComponent<Camera>();
        instanceCount++;
        _hook = (cam, _) => HandlePostRender(cam);
        cachePostRenderCamera?.AddPostRender(_hook);
    }

    protected override void OnDestroy()
    {
        if (_hook != null && Alive.Is(cachePostRenderCamera)) cachePostRenderCamera!.RemovePostRender(_hook);
        instanceCount--;
        if (instanceCount <= 0) handlers.Clear();
    }
}
