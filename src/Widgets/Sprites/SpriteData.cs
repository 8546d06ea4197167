namespace Widgets;

/// <summary>One sprite of an atlas: its pixel rectangle (origin top left of the atlas image) and nine-slice borders.</summary>
public sealed class SpriteData
{
    public string Name { get; set; } = "";
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int BorderLeft { get; set; }
    public int BorderRight { get; set; }
    public int BorderTop { get; set; }
    public int BorderBottom { get; set; }

    public bool HasBorder => (BorderLeft | BorderRight | BorderTop | BorderBottom) != 0;
}
