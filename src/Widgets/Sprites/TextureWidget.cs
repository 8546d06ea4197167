using Runtime;
using System.Numerics;
using Widgets.Rendering;

namespace Widgets;

/// <summary>A whole texture (or the region <see cref="UvRect"/> selects), drawn simple or filled, with its own material.</summary>
public class TextureWidget : Widget
{
    [SavedField] private UiTexture? _texture;
    [SavedField] private UiMaterial? _material;
    [SavedField] private Vector4 _uvRect = new(0, 0, 1, 1);
    [SavedField] private SpriteType _type;
    [SavedField] private FillDirection _fillDirection = FillDirection.Horizontal;
    [SavedField] private float _fillAmount = 1f;
    [SavedField] private bool _invert;

    [SavedField] private string? _texturePath;

    /// <summary>Loads a UI texture by name, counting one reference (the UI helper sets it).</summary>
    public static Func<string, Texture?>? LoadTextureByPath;

    /// <summary>Releases that many references of a UI texture loaded by name.</summary>
    public static Action<string, int>? ReleaseTextureByPath;

    /// <summary>The texture drawn; setting it regroups the widget's batch.</summary>
    public UiTexture? Texture
    {
        get => _texture;
        set { if (_texture == value) return; _texture = value; Panel?.NoteMembershipChanged(); MarkAsChanged(); }
    }

    /// <summary>The engine texture drawn; setting one draws it (textures loaded by name come this way).</summary>
    public Texture? EngineTexture
    {
        get => _texture?.Engine;
        set => Texture = value == null ? null : UiTexture.Of(value);
    }

    /// <summary>Name of a UI texture loaded when the widget starts without a texture and released when it is destroyed.</summary>
    public string? TexturePath { get => _texturePath; set => _texturePath = value; }

    /// <summary>How many references of <see cref="TexturePath"/> the widget holds.</summary>
    public int Loaded { get; private set; }

    protected override void OnStart() => LoadTexture();

    protected override void OnDestroy()
    {
        ReleaseTexture();
        base.OnDestroy();
    }

    /// <summary>Loads <see cref="TexturePath"/> when the widget has no texture yet.</summary>
    public void LoadTexture()
    {
        if (string.IsNullOrEmpty(_texturePath) || _texture != null) return;
        Loaded++;
        EngineTexture = LoadTextureByPath?.Invoke(_texturePath);
    }

    /// <summary>Gives back the references it holds of <see cref="TexturePath"/> and drops the texture.</summary>
    public void ReleaseTexture()
    {
        if (string.IsNullOrEmpty(_texturePath)) return;
        if (Loaded >= 1)
        {
            ReleaseTextureByPath?.Invoke(_texturePath, Loaded);
            Loaded = 0;
        }
        Texture = null;
    }

    /// <summary>Material to draw with (default: a shared plain one per widget).</summary>
    public UiMaterial? CustomMaterial
    {
        get => _material;
        set { _material = value; Panel?.NoteMembershipChanged(); MarkAsChanged(); }
    }

    public string ShaderName
    {
        get => (_material ??= new UiMaterial()).ShaderName;
        set { (_material ??= new UiMaterial()).ShaderName = value; Panel?.NoteMembershipChanged(); }
    }

    /// <summary>Part of the texture shown: (x, y, width, height) as fractions, origin top left.</summary>
    public Vector4 UvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; MarkAsChanged(); } }

    public SpriteType Type { get => _type; set { _type = value; MarkAsChanged(); } }
    public FillDirection FillDirection { get => _fillDirection; set { _fillDirection = value; MarkAsChanged(); } }
    public float FillAmount { get => _fillAmount; set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount == value) return; _fillAmount = value; MarkAsChanged(); } }
    public bool Invert { get => _invert; set { _invert = value; MarkAsChanged(); } }

    private static readonly UiMaterial SharedPlain = new();

    public override UiMaterial? Material => _material ?? SharedPlain;
    public override UiTexture? MainTexture => _texture;

    public override void MakePixelPerfect()
    {
        if (_texture == null) return;
        Width = (int)MathF.Round(_texture.Width * _uvRect.Z);
        Height = (int)MathF.Round(_texture.Height * _uvRect.W);
    }

    protected override void OnFill(GeometryBuffer g)
    {
        var r = LocalRect;
        var uv = new Vector4(_uvRect.X, _uvRect.Y, _uvRect.X + _uvRect.Z, _uvRect.Y + _uvRect.W);
        if (_type == SpriteType.Filled) SpriteGeometry.Filled(g, r, uv, _fillDirection, _fillAmount, _invert, DrawColor);
        else SpriteGeometry.Simple(g, r, uv, DrawColor);
    }
}
