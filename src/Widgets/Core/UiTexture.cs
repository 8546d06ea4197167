namespace Widgets;

/// <summary>
/// A texture as the toolkit sees it: a name the back end resolves and, when loaded from a file, the RGBA
/// pixels (rows top first). The back end uploads <see cref="Pixels"/> when it has not seen
/// <see cref="Version"/> yet.
/// </summary>
public sealed class UiTexture(string name, int width, int height, byte[]? pixels = null)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[]? Pixels { get; } = pixels;

    /// <summary>Bumped whenever the pixels change, so uploads happen once per change.</summary>
    public int Version { get; private set; }

    public void MarkPixelsChanged() => Version++;

    /// <summary>Decodes a PNG (or any format the image reader knows); null with a log line when it fails.</summary>
    public static UiTexture? Load(string name, byte[] fileBytes)
    {
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(fileBytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new UiTexture(name, img.Width, img.Height, img.Data);
        }
        catch (Exception ex)
        {
            Runtime.EngineLog.Warning($"texture '{name}' could not be decoded: {ex.Message}");
            return null;
        }
    }

    public override string ToString() => Name;
}
