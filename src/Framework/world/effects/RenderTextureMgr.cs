using Runtime;

/// <summary>
/// The shared screen-sized render textures effects draw into: a blur texture of half the screen and a screen
/// texture of two thirds, both with a 24-bit depth buffer. It owns and destroys both. A texture asked for
/// after the screen size changed (the window was resized) is made again at the new size.
/// </summary>
public class RenderTextureMgr : Component
{
    private static RenderTextureMgr? m_instance;

    public RenderTexture? screenBlurRT;
    public RenderTexture? screenRT;

    public static RenderTextureMgr? instance => Alive.OrNull(m_instance);

    public RenderTexture CreateScreenBlurRT()
    {
        int w = Screen.Width / 2, h = Screen.Height / 2;
        if (!Fits(screenBlurRT, w, h)) CreateRT(ref screenBlurRT, w, h, 24);
        return screenBlurRT!;
    }

    public RenderTexture CreateScreenRT()
    {
        int w = 2 * Screen.Width / 3, h = 2 * Screen.Height / 3;
        if (!Fits(screenRT, w, h)) CreateRT(ref screenRT, w, h, 24);
        return screenRT!;
    }

    public static void CreateRT(ref RenderTexture? rt, int width, int height, int depth)
    {
        if (rt != null) EngineObject.DestroyNow(rt);
        rt = null;
        rt = new RenderTexture(Math.Max(1, width), Math.Max(1, height), depth, "RenderTextureMgr")
        {
            Format = RenderTextureFormat.ARGB32,
            Filter = FilterMode.Bilinear,
            Wrap = WrapMode.Clamp,
        };
    }

    public void DisposeScreenBlurRT() => Dispose(ref screenBlurRT);

    public void DisposeScreenRT() => Dispose(ref screenRT);

    public void Clear()
    {
        DisposeScreenBlurRT();
        DisposeScreenRT();
    }

    public static void ResetForTests() => m_instance = null;

    protected override void OnWake()
    {
        m_instance = this;
        if (screenBlurRT == null) CreateScreenBlurRT();
    }

    protected override void OnDestroy()
    {
        Clear();
        if (m_instance == this) m_instance = null;
    }

    private static bool Fits(RenderTexture? rt, int w, int h) =>
        Alive.Is(rt) && rt!.Width == Math.Max(1, w) && rt.Height == Math.Max(1, h);

    private static void Dispose(ref RenderTexture? rt)
    {
        if (rt != null) EngineObject.DestroyNow(rt);
        rt = null;
    }
}
