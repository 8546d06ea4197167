using Runtime;

/// <summary>Base of the camera picture effects that draw through a material made from <see cref="shader"/>.</summary>
public abstract class PostEffectBase : Component, IImageEffect
{
    public Shader? shader;
    private protected Material? _material;

    /// <summary>The material, made from <see cref="shader"/> on first use; null without a (supported) shader.</summary>
    public Material? _Material => _material = GenerateMaterial(shader, _material);

    /// <summary>No shader or an unsupported one gives no material; otherwise the kept one, or a new one with that shader.</summary>
    internal static Material? GenerateMaterial(Shader? shader, Material? material)
    {
        if (!Alive.Is(shader) || !shader!.IsSupported) return null;
        if (Alive.Is(material) && material!.Shader == shader) return material;
        return new Material(shader, shader.Name);
    }

    public abstract void ProcessImage(RenderTexture source, RenderTexture? destination);
}
