using Runtime;

namespace Widgets;

/// <summary>
/// A texture as the toolkit uses it: the engine texture the back end draws (<see cref="Engine"/>) with its
/// name, size and RGBA pixels (rows top first).
/// </summary>
public sealed class UiTexture
{
    public UiTexture(Texture engine) => Engine = engine;

    /// <summary>A texture of the given size; <paramref name="pixels"/> (RGBA, rows top first) are copied when given.</summary>
    public UiTexture(string name, int width, int height, byte[]? pixels = null)
    {
        Engine = new Texture(width, height, name);
        if (pixels != null) Array.Copy(pixels, Engine.Pixels, Math.Min(pixels.Length, Engine.Pixels.Length));
    }

    public Texture Engine { get; }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, UiTexture> ByEngine = new();

    /// <summary>The one toolkit texture of an engine texture, so widgets given the same texture still batch together.</summary>
    public static UiTexture Of(Texture engine) => ByEngine.GetValue(engine, t => new UiTexture(t));
    public string Name => Engine.Name;
    public int Width => Engine.Width;
    public int Height => Engine.Height;
    public byte[] Pixels => Engine.Pixels;

    /// <summary>Decodes a PNG (or any format the engine reads); null with a log line when it fails.</summary>
    public static UiTexture? Load(string name, byte[] fileBytes) =>
        Texture.Decode(fileBytes, name) is { } t ? new UiTexture(t) : null;

    public override string ToString() => Name;
}
