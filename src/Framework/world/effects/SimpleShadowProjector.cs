using System.Numerics;
using Runtime;

/// <summary>
/// A cheap blob shadow for one character: a disabled camera on the projector's object renders what it sees of
/// the character into a small temporary texture (cleared to transparent white), and the projector throws that
/// texture onto the ground through its material's "_ShadowTex". The projector follows <see cref="trfTarget"/>
/// at <see cref="offsetPos"/> in its own axes; the texture is redrawn every frame the target moves and every
/// third frame while it stands still. The object survives scene loads.
/// </summary>
public class SimpleShadowProjector : Component
{
    public const string ShadowTextureName = "_ShadowTex";

    public int projectorWidth = 900;
    public int projectorHeight = 500;
    public SceneObject? trfTarget;
    public Vector3 offsetPos = new(0, 0, -1);
    /// <summary>Kept for the scripts; nothing reads it.</summary>
    public Vector3 projectorAngle = new(45, -140, -180);

    private Projector? _projector;
    private Material? _mat;
    private Camera? _shadowCam;
    private RenderTexture? _shadowTex;
    private readonly Color _color = new(1, 1, 1, 0);
    private float orthographicSize = 4.6f;
    private float fieldOfView = 38f;
    private Vector3 _lastPos;
    private int _count;

    protected override void OnWake()
    {
        _projector = GetComponent<Projector>();
        _mat = _projector?.Material;
        _shadowCam = Owner.AddComponent<Camera>();
        _shadowCam.Enabled = false; // renders only when told to
    }

    protected override void OnStart()
    {
        if (_shadowTex == null && _shadowCam != null)
        {
            var format = RenderTexture.SupportsFormat(RenderTextureFormat.ARGB4444) ? RenderTextureFormat.ARGB4444
                : RenderTexture.SupportsFormat(RenderTextureFormat.ARGB1555) ? RenderTextureFormat.ARGB1555
                : RenderTextureFormat.Default;
            _shadowTex = RenderTexture.GetTemporary(projectorWidth, projectorHeight, 0, format, ColorSpaceMode.Linear);
            _shadowTex.Filter = FilterMode.Trilinear;
            var c = _shadowCam;
            c.TargetTexture = _shadowTex;
            c.Clear = ClearMode.SolidColor;
            c.BackgroundColor = _color;
            if (_projector != null)
            {
                c.FarClip = _projector.FarClip;
                c.NearClip = _projector.NearClip;
            }
            c.Orthographic = true;
            c.OrthographicSize = orthographicSize;
            c.FieldOfView = fieldOfView;
            c.DepthTextureMode = DepthTextureMode.None;
            UpdatePos();
            _mat?.SetTexture(ShadowTextureName, _shadowTex);
        }
        Owner.KeepAcrossLoads();
    }

    protected override void OnUpdate()
    {
        if (!Alive.Is(trfTarget) || _shadowCam == null) return;
        if (Vector3.DistanceSquared(trfTarget!.Position, _lastPos) >= 1e-10f)
        {
            UpdatePos();
            _shadowCam.Render();
        }
        else if (_count % 3 == 0) _shadowCam.Render();
        _count++;
    }

    /// <summary>Moves the projector to the target, then by <see cref="offsetPos"/> along its own axes.</summary>
    public void UpdatePos()
    {
        if (!Alive.Is(trfTarget)) return;
        _lastPos = trfTarget!.Position;
        Owner.Position = _lastPos;
        Owner.Translate(offsetPos);
    }

    public void UpdateAngle() { }

    public void SetCullingMask(int mask)
    {
        if (_shadowCam != null) _shadowCam.CullingMask = mask;
    }

    public void SetFieldView(float value)
    {
        fieldOfView = value;
        if (_shadowCam != null) _shadowCam.FieldOfView = value;
        if (_projector != null) _projector.FieldOfView = value;
    }

    public void SetOrthographicSize(float size)
    {
        orthographicSize = size;
        if (_projector != null) _projector.OrthographicSize = size;
        if (_shadowCam != null) _shadowCam.OrthographicSize = size;
    }

    public RenderTexture? GetShadowRT() => _shadowTex;

    public RenderTexture? GetRenderTexture() => _shadowTex;

    protected override void OnDestroy()
    {
        RenderTexture.ReleaseTemporary(_shadowTex);
        _shadowTex = null;
    }
}
