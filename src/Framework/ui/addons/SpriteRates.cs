using Widgets;

/// <summary>Where a sprite lies in its atlas texture, as shares of the texture's size, for atlas shaders.</summary>
internal readonly record struct SpriteRates(float Width, float Height, float XOffset, float YOffset)
{
    public static readonly SpriteRates Whole = new(1, 1, 0, 0);

    /// <summary>The sprite's rates; the y offset counts to the sprite's far edge from the texture's top row.</summary>
    public static SpriteRates FromTop(SpriteData s, int w, int h) =>
        new(s.Width / (float)w, s.Height / (float)h, s.X / (float)w, (s.Y + s.Height) / (float)h);

    /// <summary>The sprite's rates with the y offset measured from the texture's bottom row to the sprite's near edge.</summary>
    public static SpriteRates FromBottom(SpriteData s, int w, int h) =>
        new(s.Width / (float)w, s.Height / (float)h, s.X / (float)w, (h - s.Y - s.Height) / (float)h);

    public void WriteTo(UiMaterial m)
    {
        m.SetFloat("_WidthRate", Width);
        m.SetFloat("_HeightRate", Height);
        m.SetFloat("_XOffset", XOffset);
        m.SetFloat("_YOffset", YOffset);
    }
}
