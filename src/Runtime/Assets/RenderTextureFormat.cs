namespace Runtime;

/// <summary>Colour formats a render texture can ask for (their numbers are the ones scripts pass).</summary>
public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Shadowmap = 3, RGB565 = 4, ARGB4444 = 5, ARGB1555 = 6, Default = 7 }
