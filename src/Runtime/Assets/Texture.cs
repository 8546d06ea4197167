using StbImageSharp;

namespace Runtime;

/// <summary>
/// An RGBA image with pixels readable and writable on the CPU. Row 0 is the top row. Changes reach the
/// back end after <see cref="Apply"/>, which raises <see cref="Version"/>.
/// </summary>
public class Texture : Asset
{
    private byte[] _pixels;

    public Texture(int width, int height, string name = "") : base(name)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Raised by <see cref="Apply"/>; the back end re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>Whether the pixels stay readable after upload; the desktop always keeps them.</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>The raw RGBA bytes, Width × Height × 4, row 0 at the top.</summary>
    public byte[] Pixels => _pixels;

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A;
    }

    public void SetPixel(int x, int y, Color c) => SetPixel(x, y, c.ToColor32());

    /// <summary>Sampling with normalised coordinates (u right, v down), nearest pixel.</summary>
    public Color Sample(float u, float v) => GetPixel((int)(u * Width), (int)(v * Height));

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color32(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException("pixel count differs from the texture size", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            _pixels[i * 4] = colors[i].R; _pixels[i * 4 + 1] = colors[i].G;
            _pixels[i * 4 + 2] = colors[i].B; _pixels[i * 4 + 3] = colors[i].A;
        }
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A;
        }
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Marks the pixels changed so the back end uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels from PNG/JPG/BMP/TGA bytes; false (pixels unchanged) when they cannot be decoded.</summary>
    public bool LoadImage(byte[] encoded)
    {
        var img = DecodeImage(encoded);
        if (img == null) return false;
        Width = img.Width;
        Height = img.Height;
        _pixels = img.Data;
        Version++;
        return true;
    }

    /// <summary>Decodes image bytes into a new texture; null (logged) when they are not an image.</summary>
    public static Texture? Decode(byte[] encoded, string name = "")
    {
        var t = new Texture(0, 0, name);
        if (t.LoadImage(encoded)) return t;
        EngineLog.Warning($"image '{name}' could not be decoded");
        return null;
    }

    private static ImageResult? DecodeImage(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        try { return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }

    protected override void OnDestroyed()
    {
        _pixels = [];
        Width = Height = 0;
    }
}
