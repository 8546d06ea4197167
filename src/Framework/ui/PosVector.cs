using System.Numerics;
using Widgets;

/// <summary>
/// Where a data index sits under a list's "ROOT". Vertical lists run rows downwards with the items of a row
/// centred; horizontal lists run columns rightwards with the first item of a column lowest. The grid value is
/// the items per row (vertical, <c>gridSize.Y</c>) or per column (horizontal, <c>gridSize.X</c>).
/// </summary>
public sealed class PosVector
{
    private readonly Vector2 _item, _space;
    private readonly float _grid;
    private readonly int _g;
    private readonly ScrollMovement _movement;
    private Vector2 _offset;

    public PosVector(Vector2 itemSize, Vector2 spaceSize, Vector2 gridSize, ScrollMovement movement)
    {
        _item = itemSize;
        _space = spaceSize;
        _movement = movement;
        _grid = movement == ScrollMovement.Horizontal ? gridSize.X : gridSize.Y;
        _g = (int)_grid;
    }

    /// <summary>Added to every position.</summary>
    public void SetOffset(float x, float y) => _offset = new Vector2(x, y);

    public Vector3 Get(int index)
    {
        float row = MathF.Floor(index / _grid);
        int col = _g == 0 ? 0 : index % _g;
        float centred = col - (_grid - 1) / 2;
        Vector2 p = _movement switch
        {
            ScrollMovement.Vertical => new((_item.X + _space.X) * centred, -(_item.Y + _space.Y) * row - _item.Y / 2),
            ScrollMovement.Horizontal => new(_item.X / 2 + row * (_item.X + _space.X), (_item.Y + _space.Y) * centred),
            _ => new(_item.X * centred, _space.Y + _item.Y + _item.Y * row),
        };
        return new Vector3(p + _offset, 0);
    }
}
