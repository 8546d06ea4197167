namespace Runtime;

/// <summary>How a render texture's colours are stored: as the project's default, linear, or sRGB (numbers as scripts pass them).</summary>
public enum ColorSpaceMode { Default = 0, Linear = 1, SRGB = 2 }
