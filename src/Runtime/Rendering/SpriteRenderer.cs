using System.Numerics;

namespace Runtime;

/// <summary>A textured (or plain coloured) quad facing the object's -Z, centred on its pivot, in world units.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SavedField] private Texture? _texture;
    [SavedField] private Color _color = Color.White;
    [SavedField] private Vector2 _size = Vector2.One;
    [SavedField] private Rect _uv = Rect.Unit;
    [SavedField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SavedField] private bool _flipX;
    [SavedField] private bool _flipY;

    public Texture? Texture { get => Alive.OrNull(_texture); set => _texture = value; }
    public Color Color { get => _color; set => _color = value; }
    public Vector2 Size { get => _size; set => _size = value; }
    /// <summary>Part of the texture shown, 0..1, origin top-left.</summary>
    public Rect UvRect { get => _uv; set => _uv = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public bool FlipX { get => _flipX; set => _flipX = value; }
    public bool FlipY { get => _flipY; set => _flipY = value; }
}
