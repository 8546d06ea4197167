using Runtime;

/// <summary>
/// A ripple over the camera picture that travels from the centre outwards for 1 / <see cref="waveSpeed"/>
/// seconds after each enabling, then switches itself off. Without a material it switches off at once.
/// </summary>
public class CameraEffect : Component, IImageEffect
{
#pragma warning disable CS0649 // scripts read it; nothing in the client assigns it
    private static CameraEffect? _instance;
#pragma warning restore CS0649

    /// <summary>Read by scripts; nothing assigns it.</summary>
    public static CameraEffect? instance => _instance;

    public Shader? shader;
    private Material? _material;
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 8f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.4f;
    public float waveStartTime;

    public Material? _Material => _material = PostEffectBase.GenerateMaterial(shader, _material);

    protected override void OnEnable()
    {
        if (_Material == null) return;
        SetAgr();
        waveStartTime = (float)World.Time.SinceStart;
        // Enabling again restarts the wave and its timer.
        CancelInvoke();
        Invoke(DisEnable, 1f / waveSpeed);
    }

    public void SetAgr()
    {
        var m = _Material;
        if (m == null) return;
        m.SetFloat("_distanceFactor", distanceFactor);
        m.SetFloat("_timeFactor", timeFactor);
        m.SetFloat("_totalFactor", totalFactor);
        m.SetFloat("_waveWidth", waveWidth);
    }

    public void DisEnable() => Enabled = false;

    public void ProcessImage(RenderTexture source, RenderTexture? destination)
    {
        var m = _Material;
        if (m == null)
        {
            // The picture passes without the effect, which switches itself off.
            Enabled = false;
            Graphics.Blit(source, destination);
            return;
        }
        m.SetFloat("_curWaveDis", ((float)World.Time.SinceStart - waveStartTime) * waveSpeed);
        Graphics.Blit(source, destination, m);
    }
}
