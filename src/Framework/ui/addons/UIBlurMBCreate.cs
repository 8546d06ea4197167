using Runtime;

/// <summary>
/// A small snapshot of the scene for blurred UI backgrounds: <see cref="Create"/> renders the main camera once,
/// with its blur effect on and without the "Phy" layer, into a 360 x 180 texture, and hands the texture to the
/// callback. Without a main camera or an effect the callback still gets the (unrendered) texture, and the
/// reason is logged.
/// </summary>
public sealed class UIBlurMBCreate : Component
{
    private const string HiddenLayer = "Phy";

    /// <summary>
    /// The blur image effect on the main camera, switched on only for the snapshot: a <see cref="BlurImageEffect"/>
    /// (scripts add "BlurImageEffect" to the main camera's object, switched off, and set it here).
    /// </summary>
    public Component? _effect;

    private RenderTexture? _renderTexture;
    private Action<RenderTexture>? _callFunc;

    public RenderTexture? Texture => _renderTexture;

    protected override void OnWake() => _renderTexture = RenderTexture.GetTemporary(360, 180, 16);

    protected override void OnDestroy()
    {
        RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
    }

    public void Create(Action<RenderTexture>? callFunc)
    {
        _callFunc = callFunc;
        var rt = _renderTexture;
        var cam = Camera.Main;
        if (rt == null) { Logger.LogError((object)(Name + ": UIBlurMBCreate has no snapshot texture")); _callFunc = null; return; }
        if (cam == null || !Alive.Is(_effect))
            Logger.LogError((object)(Name + (cam == null ? ": no main camera for the blurred snapshot" : ": no blur effect for the snapshot")));
        else Snapshot(cam, rt);
        var call = _callFunc;
        _callFunc = null;
        call?.Invoke(rt);
    }

    private void Snapshot(Camera cam, RenderTexture rt)
    {
        _effect!.Enabled = true;
        cam.TargetTexture = rt;
        int before = cam.CullingMask;
        int layer = LayerNames.NameToLayer(HiddenLayer);
        // Without the layer there is nothing to hide: the mask stays as it is.
        int during = layer >= 0 ? before & ~(1 << layer) : before;
        cam.CullingMask = during;
        cam.Render();
        if (cam.CullingMask == during) cam.CullingMask = before;
        _effect.Enabled = false;
        cam.TargetTexture = null;
    }
}
