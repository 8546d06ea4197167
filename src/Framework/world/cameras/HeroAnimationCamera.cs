using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// A model preview: its camera renders into a temporary texture shown by the texture widget above it. Live
/// previews stand apart on the x axis (index × 4096 / 360), and the model can turn for a few seconds while
/// the sky box shows.
/// </summary>
public class HeroAnimationCamera : Component
{
    public static bool useLightRenderPath;
    public static int antiAliasing = 2;
    public static int filterMode = 2;
    public static float textureScale = 1f;
    public static float uiTextureScale = 1f;
    public static float fieldOfViewScale = 1f;
    public static int index;
    public static int stackIndex;
    public static int depthBuffer = 24;
    public static int renderTextureFormat;
    public static int readWrite = 1;

    public Camera? heroCamera;
    public TextureWidget? texture;
    public bool autoCameraPos = true;
    public bool isShowSkyBox;
    public SceneObject? PointTransform;
    public float rotateTime = 3f;
    public float speed = 25f;
    public int texture_width = 512;
    public int texture_height = 512;
    public bool isAdd;
    private Dictionary<long, Vector3>? _rolePosDic;

    protected override void OnStart()
    {
        heroCamera = Alive.OrNull(heroCamera) ?? Owner.GetComponentInChildren<Camera>(includeInactive: true);
        if (heroCamera == null) return;
        heroCamera.FieldOfView *= fieldOfViewScale;
        texture = Alive.OrNull(texture) ?? Owner.Parent?.GetComponent<TextureWidget>();
        if (texture == null) return;
        int w = texture.Width, h = texture.Height;
        texture.Width = (int)(w * uiTextureScale);
        texture.Height = (int)(h * uiTextureScale);
        texture_width = (int)(w * textureScale);
        texture_height = (int)(h * textureScale);
        if (autoCameraPos && !isAdd)
        {
            isAdd = true;
            index = index % 2000 + 1;
            stackIndex += 1;
            heroCamera.Owner.Position = new Vector3(index * 4096f / 360f, 0, 0);
        }
        if (heroCamera.TargetTexture == null)
        {
            var rt = RenderTexture.GetTemporary(texture_width, texture_height, depthBuffer,
                (RenderTextureFormat)renderTextureFormat, (ColorSpaceMode)readWrite, antiAliasing);
            rt.Filter = (FilterMode)Math.Clamp(filterMode, 0, 2);
            heroCamera.Clear = isShowSkyBox ? ClearMode.Skybox : ClearMode.SolidColor;
            heroCamera.TargetTexture = rt;
            heroCamera.PixelRect = new Rect(0, 0, texture_width, texture_height);
            heroCamera.DeferredLighting = useLightRenderPath;
        }
        texture.Texture = new UiTexture(heroCamera.TargetTexture!);
    }

    protected override void OnUpdate()
    {
        if (!isShowSkyBox) return;
        rotateTime -= World.Time.DeltaTime;
        if (rotateTime <= 0) isShowSkyBox = false;
        if (Alive.Is(PointTransform)) Owner.RotateAround(PointTransform!.Position, Vector3.UnitY, speed * World.Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        if (isAdd)
        {
            if (stackIndex == 1) index = 0;
            stackIndex -= 1;
        }
        if (Alive.Is(heroCamera) && heroCamera!.TargetTexture is { IsTemporary: true } rt)
        {
            heroCamera.TargetTexture = null;
            RenderTexture.ReleaseTemporary(rt);
        }
        if (Alive.Is(texture)) texture!.Texture = null;
    }

    /// <summary>Places the transform at the local position it had when first seen, plus (x, y, z).</summary>
    public void SetRoleOffsetPos(SceneObject? trs, float x, float y, float z)
    {
        if (!Alive.Is(trs)) return;
        _rolePosDic ??= new Dictionary<long, Vector3>();
        if (!_rolePosDic.TryGetValue(trs!.InstanceId, out var origin)) _rolePosDic[trs.InstanceId] = origin = trs.LocalPosition;
        trs.LocalPosition = origin + new Vector3(x, y, z);
    }

    internal static void ResetForTests()
    {
        useLightRenderPath = false;
        antiAliasing = 2;
        filterMode = 2;
        textureScale = uiTextureScale = fieldOfViewScale = 1f;
        index = stackIndex = 0;
        depthBuffer = 24;
        renderTextureFormat = 0;
        readWrite = 1;
    }
}
