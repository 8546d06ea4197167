using Runtime;
using Widgets;

/// <summary>
/// Gives a sprite its own copy of its atlas with a material that knows where the sprite lies in the atlas
/// texture ("_WidthRate", "_HeightRate", "_XOffset", "_YOffset", with "_IfMask" 1), so a masking sprite shader
/// can work in the sprite's own 0..1 space. Made again whenever the sprite's name changes.
/// </summary>
public sealed class ScaleTexcoord : Component
{
    public SpriteWidget? s;
    public UiMaterial? curMat;
    public string? curSName;
    public SpriteAtlas? curAtlas;
    public SpriteAtlas? atlas;
    public UiMaterial? nowMat;
    public float wr, hr, offX, offY;

    protected override void OnWake()
    {
        s = GetComponent<SpriteWidget>();
        curAtlas = s?.Atlas;
        curMat = curAtlas?.SpriteMaterial;
        curSName = s?.SpriteName;
    }

    protected override void OnStart() => ChangeSprite();

    protected override void OnUpdate()
    {
        if (s == null || s.SpriteName == curSName) return;
        curSName = s.SpriteName;
        ChangeSprite();
    }

    public void ChangeSprite()
    {
        if (s == null || curAtlas == null || curMat == null) return;
        // The previous copy and material are dropped here, not kept per change of name.
        Release();
        atlas = curAtlas.Clone();
        nowMat = curMat.Clone();
        atlas.SpriteMaterial = nowMat;
        s.Atlas = atlas;
        var sprite = atlas.GetSprite(s.SpriteName);
        float w = Math.Max(1, atlas.Texture.Width), h = Math.Max(1, atlas.Texture.Height);
        if (sprite != null)
        {
            wr = sprite.Width / w;
            offX = sprite.X / w;
            hr = sprite.Height / h;
            offY = (sprite.Y + sprite.Height) / h;
        }
        nowMat.SetFloat("_WidthRate", wr);
        nowMat.SetFloat("_HeightRate", hr);
        nowMat.SetFloat("_XOffset", offX);
        nowMat.SetFloat("_YOffset", offY);
        nowMat.SetFloat("_IfMask", 1);
    }

    private void Release()
    {
        if (atlas != null && s != null && s.Atlas == atlas) s.Atlas = curAtlas;
        atlas = null;
        nowMat = null;
    }

    protected override void OnDestroy()
    {
        if (s?.Atlas is { } now && curMat != null) now.SpriteMaterial = curMat;
        atlas = null;
        nowMat = null;
    }
}
