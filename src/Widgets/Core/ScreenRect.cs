namespace Widgets;

/// <summary>An axis-aligned rectangle in screen pixels, origin top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && x <= Right && y >= Y && y <= Bottom;
    public bool Overlaps(ScreenRect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;
}
