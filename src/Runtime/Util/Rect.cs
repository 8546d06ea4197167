namespace Runtime;

/// <summary>An axis-aligned rectangle: X, Y of one corner and a size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>The whole unit square, the default camera viewport.</summary>
    public static Rect Unit => new(0, 0, 1, 1);

    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;

    public Rect Intersect(Rect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float w = MathF.Min(XMax, o.XMax) - x, h = MathF.Min(YMax, o.YMax) - y;
        return w <= 0 || h <= 0 ? new Rect(x, y, 0, 0) : new Rect(x, y, w, h);
    }
}
