using System.Numerics;

namespace Runtime.Raylib;

/// <summary>
/// Direct screen drawing in window pixels (origin top-left), for what is drawn outside the cameras: the
/// first scene's built-in splash and developer overlays. Colours are 0xRRGGBBAA.
/// </summary>
public interface IScreenPainter
{
    int Width { get; }
    int Height { get; }

    /// <summary>Draws an image file (PNG, JPG, BMP, TGA) scaled into a rectangle; a file that fails to load is logged once.</summary>
    void DrawImage(string file, float x, float y, float width, float height);

    void FillRectangle(float x, float y, float width, float height, uint rgba);

    /// <summary>Draws text with its top-left corner at (x, y); glyphs fall back per character from Latin to CJK.</summary>
    void DrawText(string text, float x, float y, float size, uint rgba);

    Vector2 MeasureText(string text, float size);

    /// <summary>Pixel size of an image file, or (0, 0) when it does not load.</summary>
    Vector2 ImageSize(string file);
}
