using Runtime;

/// <summary>
/// Bloom over the camera picture: a bright pass into a smaller copy, a vertical and a horizontal blur, then the
/// blurred light added back over the picture. Without a material it draws nothing.
/// </summary>
public class BloomEffect : PostEffectBase
{
    public int downSample = 1;
    public int samplerScale = 1;
    public Color colorThreshold = new(0.5f, 0.5f, 0.5f, 1f);
    public Color bloomColor = new(1f, 1f, 1f, 1f);
    public float bloomFactor = 0.5f;

    public override void ProcessImage(RenderTexture source, RenderTexture? destination)
    {
        var m = _Material;
        if (m == null) return;
        // Never below one pixel, however large the down-sampling.
        int shift = Math.Clamp(downSample, 0, 30);
        int w = Math.Max(1, source.Width >> shift), h = Math.Max(1, source.Height >> shift);
        var a = RenderTexture.GetTemporary(w, h, 0, source.Format);
        var b = RenderTexture.GetTemporary(w, h, 0, source.Format);
        try
        {
            Graphics.Blit(source, a);
            m.SetColor("_colorThreshold", colorThreshold);
            Graphics.Blit(a, b, m, 0);
            m.SetVector("_offsets", new System.Numerics.Vector4(0, samplerScale, 0, 0));
            Graphics.Blit(b, a, m, 1);
            m.SetVector("_offsets", new System.Numerics.Vector4(samplerScale, 0, 0, 0));
            Graphics.Blit(a, b, m, 1);
            m.SetTexture("_BlurTex", b);
            m.SetColor("_bloomColor", bloomColor);
            m.SetFloat("_bloomFactor", bloomFactor);
            Graphics.Blit(source, destination, m, 2);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }
}
