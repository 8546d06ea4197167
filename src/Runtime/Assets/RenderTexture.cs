namespace Runtime;

/// <summary>
/// A texture that cameras draw into. The back end keeps the GPU target and may copy the result into
/// <see cref="Texture.Pixels"/> when asked (<see cref="ReadBackRequested"/>); headless it stays as last written.
/// Temporary targets are shared through a small pool keyed by size.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = new();

    public RenderTexture(int width, int height, int depthBits = 24, string name = "") : base(width, height, name)
    {
        DepthBits = depthBits;
    }

    public int DepthBits { get; }

    /// <summary>The colour format asked for; every format is drawn as 8-bit RGBA (see <see cref="SupportsFormat"/>).</summary>
    public RenderTextureFormat Format { get; init; } = RenderTextureFormat.ARGB32;

    public ColorSpaceMode ColorSpace { get; init; } = ColorSpaceMode.Linear;

    /// <summary>Samples per pixel asked for (1, 2, 4, 8); stored, the target is drawn without multisampling.</summary>
    public int AntiAliasing { get; init; } = 1;

    /// <summary>Whether targets of this format are drawn in that format; only 8-bit RGBA is.</summary>
    public static bool SupportsFormat(RenderTextureFormat format) => format is RenderTextureFormat.ARGB32 or RenderTextureFormat.Default;

    /// <summary>Marks a target meant to have power-of-two sides (stored; every size is drawn as it is).</summary>
    public bool IsPowerOfTwo { get; init; }

    /// <summary>Set by code that wants the drawn pixels on the CPU; the back end copies them and clears it.</summary>
    public bool ReadBackRequested { get; set; }

    public bool IsTemporary { get; private set; }

    /// <summary>
    /// A target from the pool matching every setting, else a new one. Sizes below 1 become 1; antialiasing
    /// outside 1, 2, 4, 8 becomes 1.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24,
        RenderTextureFormat format = RenderTextureFormat.ARGB32, ColorSpaceMode colorSpace = ColorSpaceMode.Linear, int antiAliasing = 1)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (antiAliasing is not (1 or 2 or 4 or 8)) antiAliasing = 1;
        for (int i = 0; i < FreeTemporaries.Count; i++)
        {
            var t = FreeTemporaries[i];
            if (t.Width == width && t.Height == height && t.DepthBits == depthBits && t.Format == format
                && t.ColorSpace == colorSpace && t.AntiAliasing == antiAliasing && t.IsAlive)
            {
                FreeTemporaries.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height, depthBits, "temporary")
        {
            IsTemporary = true, Format = format, ColorSpace = colorSpace, AntiAliasing = antiAliasing,
        };
    }

    public static void ReleaseTemporary(RenderTexture? t)
    {
        if (t == null || !t.IsTemporary || !t.IsAlive || FreeTemporaries.Contains(t)) return;
        FreeTemporaries.Add(t);
    }
}
