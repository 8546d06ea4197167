using System.Numerics;

namespace Runtime;

/// <summary>An image element of the engine's own screen UI: a texture and a tint.</summary>
public sealed class ScreenUiImage : Component
{
    public Texture? texture;
    public Vector4 color = Vector4.One;
}
