using Runtime;
using System.Numerics;
using Widgets.Rendering;

namespace Widgets;

/// <summary>A sprite from an atlas, drawn simple, nine-sliced, tiled or filled.</summary>
public class SpriteWidget : Widget
{
    [SavedField] private SpriteAtlas? _atlas;
    [SavedField] private string? _spriteName;
    [SavedField] private SpriteType _type;
    [SavedField] private FillDirection _fillDirection = FillDirection.Radial360;
    [SavedField] private float _fillAmount = 1f;
    [SavedField] private bool _invert;
    [SavedField] private bool _fillCenter = true;
    [SavedField] private PolygonType _polygonType;
    [SavedField] private Vector2[]? _clipNodes;
    [SavedField] private Vector4 _slicedVector;

    public SpriteAtlas? Atlas
    {
        get => _atlas;
        set { if (_atlas == value) return; _atlas = value; Panel?.NoteMembershipChanged(); MarkAsChanged(); }
    }

    public string? SpriteName
    {
        get => _spriteName;
        set { if (_spriteName == value) return; _spriteName = value; MarkAsChanged(); }
    }

    public SpriteData? Sprite => _atlas?.GetSprite(_spriteName);

    public SpriteType Type { get => _type; set { _type = value; MarkAsChanged(); } }
    public FillDirection FillDirection { get => _fillDirection; set { _fillDirection = value; MarkAsChanged(); } }
    public float FillAmount { get => _fillAmount; set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount == value) return; _fillAmount = value; MarkAsChanged(); } }
    public bool Invert { get => _invert; set { _invert = value; MarkAsChanged(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; MarkAsChanged(); } }

    /// <summary>A built-in polygon that replaces <see cref="ClipNodes"/> when the sprite fills.</summary>
    public PolygonType PolygonType { get => _polygonType; set { _polygonType = value; MarkAsChanged(); } }

    /// <summary>The polygon of a <see cref="SpriteType.Polygon"/> sprite: points of the unit square, in order.</summary>
    public Vector2[]? ClipNodes { get => _clipNodes; set { _clipNodes = value; MarkAsChanged(); } }

    /// <summary>Border widths (left, bottom, right, top) in sprite pixels of a <see cref="SpriteType.Sliced1"/> sprite.</summary>
    public Vector4 SlicedVector { get => _slicedVector; set { _slicedVector = value; MarkAsChanged(); } }

    public override UiMaterial? Material => _atlas?.SpriteMaterial;
    public override UiTexture? MainTexture => _atlas?.Texture;

    /// <summary>Sizes the widget to the sprite's pixels (times the atlas pixel size).</summary>
    public override void MakePixelPerfect()
    {
        var s = Sprite;
        if (s == null || _atlas == null) return;
        Width = (int)MathF.Round(s.Width * _atlas.PixelSize);
        Height = (int)MathF.Round(s.Height * _atlas.PixelSize);
    }

    protected override void OnFill(GeometryBuffer g)
    {
        var s = Sprite;
        if (s == null || _atlas == null) return;
        var tex = _atlas.Texture;
        float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height);
        var uv = new Vector4(s.X / tw, s.Y / th, (s.X + s.Width) / tw, (s.Y + s.Height) / th);
        var r = LocalRect;
        var color = DrawColor;
        float px = _atlas.PixelSize;
        switch (_type)
        {
            case SpriteType.Sliced:
            case SpriteType.Advanced:
                if (!s.HasBorder) goto default;
                SpriteGeometry.Sliced(g, r, uv,
                    new Vector4(s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop) * px,
                    new Vector4(s.BorderLeft / tw, s.BorderBottom / th, s.BorderRight / tw, s.BorderTop / th),
                    color, _fillCenter);
                break;
            case SpriteType.Sliced1:
                if (_slicedVector == Vector4.Zero) goto default;
                SpriteGeometry.Sliced(g, r, uv, _slicedVector * px,
                    new Vector4(_slicedVector.X / tw, _slicedVector.Y / th, _slicedVector.Z / tw, _slicedVector.W / th),
                    color, _fillCenter);
                break;
            case SpriteType.Polygon:
                if (_polygonType == PolygonType.Circle) _clipNodes = ClipConfig.CIRCLE_CLIP_NODES;
                if (_clipNodes is { Length: > 0 } nodes) SpriteGeometry.Polygon(g, r, uv, nodes, color);
                break;
            case SpriteType.Tiled:
                SpriteGeometry.Tiled(g, r, uv, new Vector2(s.Width * px, s.Height * px), color);
                break;
            case SpriteType.Filled:
                SpriteGeometry.Filled(g, r, uv, _fillDirection, _fillAmount, _invert, color);
                break;
            default:
                SpriteGeometry.Simple(g, r, uv, color);
                break;
        }
    }
}
