namespace Runtime.Raylib.Drawing;

/// <summary>
/// How a shader's output mixes with what is behind it. Shaders are content known by name; additive ones
/// (particles, glows) add light, every other one blends by alpha.
/// </summary>
internal static class Blending
{
    public static bool IsAdditive(string? shaderName) =>
        shaderName != null && shaderName.Contains("Additive", StringComparison.OrdinalIgnoreCase);
}
