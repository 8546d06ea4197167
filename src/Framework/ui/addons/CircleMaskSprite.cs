using Runtime;
using Widgets;

/// <summary>
/// Gives its sprite's atlas a masking copy of the atlas material that knows where the sprite lies in the
/// texture. Several of them on one atlas share the atlas's original material: it is noted once, with a count of
/// users, and given back when the last one goes; a material the atlas still draws with is never dropped.
/// </summary>
public sealed class CircleMaskSprite : Component
{
    private sealed class AtlasUse
    {
        public required UiMaterial Original;
        public int Users;
    }

    private static readonly Dictionary<SpriteAtlas, AtlasUse> Uses = new();

    private SpriteWidget? _s;
    private UiMaterial? _curMat;
    private UiMaterial? _nowMat;
    private SpriteAtlas? _atlas;
    private string? _curSName;

    public float wr, hr, offX, offY;

    /// <summary>The masking material this component made (for tests and screens).</summary>
    public UiMaterial? nowMat => _nowMat;

    protected override void OnStart()
    {
        _s = GetComponent<SpriteWidget>();
        _atlas = _s?.Atlas;
        _curSName = _s?.SpriteName;
        var data = _s?.Sprite;
        if (_atlas == null || data == null) return;
        if (!Uses.TryGetValue(_atlas, out var use)) Uses[_atlas] = use = new AtlasUse { Original = _atlas.SpriteMaterial };
        use.Users++;
        _curMat = use.Original;
        _nowMat = _curMat.Clone();
        _atlas.SpriteMaterial = _nowMat;
        var r = SpriteRates.FromTop(data, _atlas.Texture.Width, _atlas.Texture.Height);
        (wr, hr, offX, offY) = (r.Width, r.Height, r.XOffset, r.YOffset);
        r.WriteTo(_nowMat);
        _nowMat.SetFloat("_IfMask", 1);
        _s!.MarkAsChanged();
    }

    protected override void OnDestroy()
    {
        if (_atlas == null || _nowMat == null || !Uses.TryGetValue(_atlas, out var use)) return;
        // While another masking sprite remains, the atlas keeps the copy it draws with now.
        if (--use.Users > 0) return;
        Uses.Remove(_atlas);
        _atlas.SpriteMaterial = use.Original;
    }

    /// <summary>The original material noted for an atlas while masking sprites use it (for tests).</summary>
    internal static UiMaterial? OriginalOf(SpriteAtlas atlas) => Uses.TryGetValue(atlas, out var u) ? u.Original : null;
}
