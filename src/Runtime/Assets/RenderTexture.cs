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

    /// <summary>Set by code that wants the drawn pixels on the CPU; the back end copies them and clears it.</summary>
    public bool ReadBackRequested { get; set; }

    public bool IsTemporary { get; private set; }

    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24)
    {
        for (int i = 0; i < FreeTemporaries.Count; i++)
        {
            var t = FreeTemporaries[i];
            if (t.Width == width && t.Height == height && t.DepthBits == depthBits && t.IsAlive)
            {
                FreeTemporaries.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height, depthBits, "temporary") { IsTemporary = true };
    }

    public static void ReleaseTemporary(RenderTexture? t)
    {
        if (t == null || !t.IsTemporary || !t.IsAlive || FreeTemporaries.Contains(t)) return;
        FreeTemporaries.Add(t);
    }
}
