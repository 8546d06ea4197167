using System.Collections;
using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// Fills a grid of at most <see cref="maxRows"/> x <see cref="maxColumns"/> cells with copies of
/// <see cref="template"/>, one per data element, row by row or column by column, at once or in batches with a
/// pause between them. A later build keeps the copies it can reuse: existing copies get their new data, missing
/// cells are added from the first free cell on, surplus copies are destroyed.
/// </summary>
public sealed class AsynPhalanx : PhalanxLayout
{
    private int _curBuildingIndex;
    private readonly List<SceneObject> _items = new();
    private Vector3 _homePosition;
    // Stays false: every align takes the object's current position as its home.
    private readonly bool _isAligned = false;

    /// <summary>The copies, in data order.</summary>
    public List<SceneObject> items => _items;

    protected override void OnWake()
    {
        if (Alive.Is(template)) template!.SetActive(false);
    }

    /// <summary>Builds or refreshes the grid for <paramref name="data"/>; <typeparamref name="TItem"/> receives each element.</summary>
    public void Build<TItem, TData>(int rows, int columns, TData[] data) where TItem : Component, IAsynPhalanxItem<TData>, new()
    {
        maxRows = rows;
        maxColumns = columns;
        _curBuildingIndex++;
        _Refresh<TItem, TData>(data ?? Array.Empty<TData>());
    }

    private void _Refresh<TItem, TData>(TData[] data) where TItem : Component, IAsynPhalanxItem<TData>, new()
    {
        // A grid without rows or columns has no cells (two negative sizes would otherwise multiply to a positive count).
        int cells = maxRows > 0 && maxColumns > 0 ? maxRows * maxColumns : 0;
        int n = Math.Min(cells, data.Length);
        if (_items.Count < n)
        {
            _CreateComponent<TItem, TData>(data);
            return;
        }
        for (int k = _items.Count - 1; k >= n; k--)
        {
            EngineObject.Destroy(_items[k]);
            _items.RemoveAt(k);
        }
        for (int k = 0; k < n; k++) ItemOf<TItem, TData>(_items[k]).data = data[k];
    }

    private void _CreateComponent<TItem, TData>(TData[] data) where TItem : Component, IAsynPhalanxItem<TData>, new()
    {
        if (!Alive.Is(template)) return;
        int e = _items.Count;
        for (int k = 0; k < e; k++) ItemOf<TItem, TData>(_items[k]).data = data[k];
        int startRow, startColumn;
        if (isRowFirst) { startRow = e / maxColumns; startColumn = e % maxColumns; }
        else { startColumn = e / maxRows; startRow = e % maxRows; }
        var cells = BuildCells<TItem, TData>(data, startRow, startColumn, _curBuildingIndex, batched: asynCount > 0);
        if (asynCount <= 0) while (cells.MoveNext()) { }
        else StartRoutine(cells);
    }

    /// <summary>
    /// Builds the cells from the start cell on. Batched, it stops before a cell once a newer build has begun, and
    /// pauses <see cref="asynTime"/> seconds after every <see cref="asynCount"/> cells once the cell with data
    /// index <see cref="firstCount"/> - 1 is reached (cells before it count towards the first batch).
    /// </summary>
    private IEnumerator BuildCells<TItem, TData>(TData[] data, int startRow, int startColumn, int buildIndex, bool batched)
        where TItem : Component, IAsynPhalanxItem<TData>, new()
    {
        int outer = isRowFirst ? maxRows : maxColumns, inner = isRowFirst ? maxColumns : maxRows;
        int first = isRowFirst ? startRow : startColumn, firstInner = isRowFirst ? startColumn : startRow;
        int built = 0;
        for (int a = first; a < outer; a++)
        {
            for (int b = a == first ? firstInner : 0; b < inner; b++)
            {
                if (batched && buildIndex != _curBuildingIndex) yield break;
                int index = b + a * inner;
                if (index >= data.Length) yield break;
                int column = isRowFirst ? b : a, row = isRowFirst ? a : b;
                _BuildItem<TItem, TData>(column, row, data[index]);
                if (index >= data.Length - 1) yield break;
                if (!batched) continue;
                built++;
                if (built >= asynCount && index + 2 > firstCount)
                {
                    built = 0;
                    yield return new WaitSeconds(asynTime);
                }
            }
        }
    }

    private void _BuildItem<TItem, TData>(int column, int row, TData data) where TItem : Component, IAsynPhalanxItem<TData>, new()
    {
        var t = template!;
        var copy = WidgetTools.AddChild(Owner, t);
        copy.Name = copy.Name + "_" + row + "_" + column;
        copy.LocalPosition = new Vector3(t.LocalPosition.X + spacing.X * column, t.LocalPosition.Y - spacing.Y * row, 0);
        var item = ItemOf<TItem, TData>(copy);
        copy.SetActive(true);
        item.data = data;
        _items.Add(copy);
    }

    private static TItem ItemOf<TItem, TData>(SceneObject o) where TItem : Component, IAsynPhalanxItem<TData>, new() =>
        o.GetComponent<TItem>() ?? o.AddComponent<TItem>();

    // ---- aligning the grid's object ----

    public void AlignHomePosition() { NoteHome(); Owner.LocalPosition = _homePosition; }

    public void AlignMiddle() { NoteHome(); SetX(_homePosition.X - spacing.X * (ColumnsInUse - 1) / 2f); }

    public void AlignRight() { NoteHome(); SetX(_homePosition.X - spacing.X * (ColumnsInUse - 1)); }

    public void AlignCenter() { NoteHome(); SetY(_homePosition.Y - spacing.Y * (RowsInUse - 1) / 2f); }

    public void AlignBottom() { NoteHome(); SetY(_homePosition.Y - spacing.Y * (RowsInUse - 1)); }

    private int ColumnsInUse => Math.Min(maxColumns, _items.Count);

    /// <summary>The rows the copies occupy (at least one, so an empty grid stays where it is).</summary>
    private int RowsInUse
    {
        get
        {
            int n = _items.Count;
            int rows = isRowFirst ? (maxColumns > 0 ? (n + maxColumns - 1) / maxColumns : 0) : Math.Min(n, maxRows);
            return Math.Max(1, Math.Min(rows, Math.Max(maxRows, 1)));
        }
    }

    private void NoteHome()
    {
        if (!_isAligned) _homePosition = Owner.LocalPosition;
    }

    private void SetX(float x)
    {
        var p = Owner.LocalPosition;
        Owner.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private void SetY(float y)
    {
        var p = Owner.LocalPosition;
        Owner.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
