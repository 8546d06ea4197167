using Runtime;
using Widgets;

/// <summary>Tells the atlas's shared sprite material where this object's sprite lies in the atlas texture.</summary>
public sealed class UISpriteTexcoordRate : Component
{
    private SpriteWidget? _sprite;

    public float widthRate = 1f, heightRate = 1f, xOffsetRate, yOffsetRate;

    protected override void OnWake()
    {
        _sprite = GetComponent<SpriteWidget>();
        var data = _sprite?.Sprite;
        var tex = _sprite?.Atlas?.Texture;
        var r = data == null || tex == null ? SpriteRates.Whole : SpriteRates.FromBottom(data, tex.Width, tex.Height);
        (widthRate, heightRate, xOffsetRate, yOffsetRate) = (r.Width, r.Height, r.XOffset, r.YOffset);
    }

    protected override void OnStart()
    {
        var mat = _sprite?.Atlas?.SpriteMaterial;
        if (mat != null) new SpriteRates(widthRate, heightRate, xOffsetRate, yOffsetRate).WriteTo(mat);
    }
}
