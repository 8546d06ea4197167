namespace Runtime;

/// <summary>
/// A soft blur of a camera's picture that needs no shader: the picture is copied down into ever smaller
/// textures, halving each side, then back up through the same sizes into the destination. Every copy samples
/// bilinearly, so a step down averages 2 x 2 pixels and a step up spreads them out smoothly again; the blur
/// reaches about 2^<see cref="Levels"/> pixels each way. The UI's blurred scene snapshot uses it.
/// </summary>
public sealed class BlurImageEffect : Component, IImageEffect
{
    public const int MaxLevels = 8;
    private int _levels = 3;

    /// <summary>How many times the picture is halved (0 to <see cref="MaxLevels"/>; 0 copies it unblurred).</summary>
    public int Levels { get => _levels; set => _levels = Math.Clamp(value, 0, MaxLevels); }

    public void ProcessImage(RenderTexture source, RenderTexture? destination)
    {
        var chain = new RenderTexture[_levels];
        int n = 0;
        try
        {
            var current = source;
            for (; n < chain.Length; n++)
            {
                int w = current.Width / 2, h = current.Height / 2;
                if (w < 1 || h < 1) break; // a single row or column has nothing left to average
                var smaller = RenderTexture.GetTemporary(w, h, 0, source.Format);
                smaller.Filter = FilterMode.Bilinear;
                Graphics.Blit(current, smaller);
                chain[n] = current = smaller;
            }
            // Back up: each level is overwritten with the smoother picture from the level below it.
            for (int i = n - 2; i >= 0; i--) Graphics.Blit(chain[i + 1], chain[i]);
            Graphics.Blit(n > 0 ? chain[0] : source, destination);
        }
        finally
        {
            for (int i = 0; i < n; i++) RenderTexture.ReleaseTemporary(chain[i]);
        }
    }
}
