using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Benchmarks.WalkMap;

/// <summary>
/// The walk map and its path finder written the plain way, step by step from the rules: a cell object per
/// cell in a [col, row] array, a record object per queued cell, a List kept sorted by inserting, a byte
/// closed set cleared per search, and every neighbour test done cell by cell. It is slow on purpose and kept
/// as the reference the fast finder must match text for text (tests compile this file too).
/// </summary>
public sealed class LiteralWalkMap
{
    public sealed class Cell
    {
        public int Row, Col;
        public Vector2 Point;
        public bool Walkable;
        public int AreaId;
    }

    private sealed class Record
    {
        public float G, F;
        public Cell Node = null!;
        public Record? Parent;
    }

    private static readonly int[] Nearby = { -1, -1, 14, 0, -1, 10, 1, -1, 14, 1, 0, 10, 1, 1, 14, 0, 1, 10, -1, 1, 14, -1, 0, 10 };

    private readonly Cell?[,] _data;
    private readonly int _width, _height;
    private readonly float _offsetX, _offsetY;
    private readonly List<Record> _open = new();
    private byte[,]? _closed;

    public LiteralWalkMap(byte[] bitmap, byte[]? areas, byte[]? obstacles)
    {
        _width = BinaryPrimitives.ReadInt32LittleEndian(bitmap.AsSpan(0));
        _height = BinaryPrimitives.ReadInt32LittleEndian(bitmap.AsSpan(4));
        _offsetX = BinaryPrimitives.ReadInt32LittleEndian(bitmap.AsSpan(8)) / 100f;
        _offsetY = BinaryPrimitives.ReadInt32LittleEndian(bitmap.AsSpan(12)) / 100f;
        _data = new Cell?[_height, _width];
        for (int k = 0; 16 + k < bitmap.Length; k++)
        for (int j = 0; j < 8; j++)
        {
            int d = 8 * k + j;
            int row = d % _width, col = d / _width;
            if (col >= _height) continue;
            if ((bitmap[16 + k] & (1 << j)) != 0)
                _data[col, row] = new Cell { Row = row, Col = col, Walkable = true, Point = new Vector2(_offsetX + row, _offsetY + col) };
        }
        if (areas != null && areas.Length >= 3)
        {
            int pos = 0;
            for (int row = 0; row < _width; row++)
            for (int col = 0; col < _height; col++)
            {
                var n = _data[col, row];
                if (n == null || !n.Walkable) continue;
                n.AreaId = BinaryPrimitives.ReadInt16LittleEndian(areas.AsSpan(pos));
                pos += 2;
            }
        }
        if (obstacles != null)
        {
            int pos = 0;
            while (pos < obstacles.Length)
            {
                int n = BinaryPrimitives.ReadInt32LittleEndian(obstacles.AsSpan(pos + 4));
                pos += 8;
                for (int i = 0; i < n; i++, pos += 8)
                {
                    int row = BinaryPrimitives.ReadInt32LittleEndian(obstacles.AsSpan(pos));
                    int col = BinaryPrimitives.ReadInt32LittleEndian(obstacles.AsSpan(pos + 4));
                    _data[col, row] ??= new Cell { Row = row, Col = col, Walkable = true, Point = new Vector2(row - 0.5f + _offsetX, col - 0.5f + _offsetY) };
                }
            }
        }
    }

    /// <summary>Opens or closes the cells of one obstacle record of the asset.</summary>
    public void SetObstacle(byte[] obstacles, int id, bool open)
    {
        int pos = 0;
        while (pos < obstacles.Length)
        {
            int oid = BinaryPrimitives.ReadInt32LittleEndian(obstacles.AsSpan(pos));
            int n = BinaryPrimitives.ReadInt32LittleEndian(obstacles.AsSpan(pos + 4));
            pos += 8;
            for (int i = 0; i < n; i++, pos += 8)
                if (oid == id)
                    _data[BinaryPrimitives.ReadInt32LittleEndian(obstacles.AsSpan(pos + 4)), BinaryPrimitives.ReadInt32LittleEndian(obstacles.AsSpan(pos))]!.Walkable = open;
        }
    }

    private Cell? NodeBy(int row, int col) => row < 0 || col < 0 || row >= _width || col >= _height ? null : _data[col, row];

    private int ToRow(float x) => (int)MathF.Floor(x - _offsetX + 0.5f);
    private int ToCol(float y) => (int)MathF.Floor(y - _offsetY + 0.5f);
    private Cell? Node(float x, float y) => NodeBy(ToRow(x), ToCol(y));

    private bool IsWalkable(int row, int col) => NodeBy(row, col) is { Walkable: true };

    private bool BalkRound(int row, int col, int r) =>
        !IsWalkable(row, col - r) || !IsWalkable(row, col + r) || !IsWalkable(row - r, col) || !IsWalkable(row + r, col)
        || !IsWalkable(row - r, col - r) || !IsWalkable(row - r, col + r) || !IsWalkable(row + r, col - r) || !IsWalkable(row + r, col + r);

    private Cell? Amend(int row, int col)
    {
        if (_width + _height < 2) return null;
        for (int k = 1; k <= _width + _height - 1; k++)
        {
            foreach (var (r, c) in new[] { (row, col - k), (row, col + k), (row - k, col), (row + k, col), (row - k, col - k), (row - k, col + k), (row + k, col - k), (row + k, col + k) })
                if (IsWalkable(r, c)) return NodeBy(r, c);
        }
        return null;
    }

    private Cell? AbleNodeBy(float x, float y, out bool amended)
    {
        var n = Node(x, y);
        if (n is { Walkable: true })
        {
            amended = false;
            return n;
        }
        amended = true;
        return Amend(ToRow(x), ToCol(y));
    }

    private bool IsBalkPath(float sx, float sy, float tx, float ty, int areaId)
    {
        float a = 2f * MathF.Sqrt((sx - tx) * (sx - tx) + (sy - ty) * (sy - ty));
        if (a <= 0) return false;
        float stepX = (tx - sx) / a, stepY = (ty - sy) / a;
        float px = sx, py = sy;
        while (a > 0)
        {
            px += stepX;
            py += stepY;
            var n = Node(px, py);
            if (n == null || !n.Walkable) return true;
            if (areaId != -1 && n.AreaId != areaId) return true;
            a -= 1;
            if (BalkRound(n.Row, n.Col, 1)) return true;
        }
        return false;
    }

    public List<Vector2>? FindPath(float startX, float startY, float endX, float endY)
    {
        var s = AbleNodeBy(startX, startY, out _);
        var e = AbleNodeBy(endX, endY, out bool amended);
        if (s == null || e == null || s == e) return null;
        var target = amended ? e.Point : new Vector2(endX, endY);
        if (!IsBalkPath(startX, startY, target.X, target.Y, s.AreaId)) return new List<Vector2> { target };

        if (_closed == null) _closed = new byte[_height, _width];
        else Array.Clear(_closed);
        var startRec = new Record { G = 0, F = 0, Node = s };
        var endRec = new Record { Node = e };
        _open.Add(startRec);
        int area = s.AreaId;
        bool found = false;
        for (int count = 0; count < 50000 && _open.Count > 0; count++)
        {
            var cur = _open[0];
            _open.RemoveAt(0);
            _closed[cur.Node.Col, cur.Node.Row] = 1;
            if (cur.Node == e)
            {
                endRec.Parent = cur.Parent;
                found = true;
                break;
            }
            for (int k = 0; k < 8; k++)
            {
                var n = NodeBy(cur.Node.Row + Nearby[3 * k], cur.Node.Col + Nearby[3 * k + 1]);
                if (n == null || !n.Walkable || _closed[n.Col, n.Row] != 0 || n.AreaId != area) continue;
                float g = (cur.G + Nearby[3 * k + 2]) + (BalkRound(n.Row, n.Col, 1) ? 10 : 0);
                float f = g + (Math.Abs(n.Row - e.Row) + Math.Abs(n.Col - e.Col));
                Insert(new Record { G = g, F = f, Node = n, Parent = cur });
                _closed[n.Col, n.Row] = 99;
            }
        }
        _open.Clear();
        if (!found) return null;
        var raw = RawPath(startRec, endRec);
        var output = Smooth(raw);
        output.RemoveAt(0);
        output.Add(target);
        return output;
    }

    private void Insert(Record rec)
    {
        float f = rec.F;
        if (_open.Count == 0) { _open.Add(rec); return; }
        if (f <= _open[0].F) { _open.Insert(0, rec); return; }
        if (f > _open[^1].F) { _open.Add(rec); return; }
        if (f == _open[^1].F) { _open.Insert(_open.Count - 1, rec); return; }
        int lo = 0, hi = _open.Count;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            if (f < _open[mid].F)
            {
                if (hi - lo <= 1) break;
                hi = mid;
            }
            else if (f == _open[mid].F)
            {
                _open.Insert(mid, rec);
                return;
            }
            else
            {
                lo = mid + 1;
                if (lo == hi) break;
            }
        }
        _open.Insert(f <= _open[lo].F ? lo : lo + 1, rec);
    }

    private static List<Cell> RawPath(Record startRec, Record endRec)
    {
        var raw = new List<Cell>();
        var cur = endRec.Parent!;
        if (cur == startRec) { raw.Add(startRec.Node); return raw; }
        while (true)
        {
            raw.Add(cur.Node);
            var next = cur.Parent!;
            if (next == startRec) { raw.Add(startRec.Node); return raw; }
            int dr = next.Node.Row - cur.Node.Row, dc = next.Node.Col - cur.Node.Col;
            while (next != startRec && next.Parent!.Node.Row == next.Node.Row + dr && next.Parent.Node.Col == next.Node.Col + dc) next = next.Parent;
            if (next == startRec) { raw.Add(startRec.Node); return raw; }
            cur = next;
        }
    }

    private List<Vector2> Smooth(List<Cell> p)
    {
        int n = p.Count;
        var output = new List<Vector2> { p[n - 1].Point };
        var anchor = p[n - 1];
        if (n == 1) return output;
        if (n == 2) { output.Add(p[0].Point); return output; }
        for (int i = n - 3; i >= 0; i--)
        {
            if (IsBalkPath(anchor.Point.X, anchor.Point.Y, p[i].Point.X, p[i].Point.Y, -1))
            {
                anchor = p[i + 1];
                output.Add(anchor.Point);
            }
        }
        output.Add(p[0].Point);
        return output;
    }

    /// <summary>The script-facing text for world positions (x, z).</summary>
    public string FindPathText(float sx, float sz, float tx, float tz)
    {
        var path = FindPath(sz, sx, tz, tx);
        if (path == null) return "";
        var sb = new StringBuilder();
        for (int i = 0; i < path.Count; i++)
        {
            if (i > 0) sb.Append(',');
            float x = path[i].Y * 100f, z = path[i].X * 100f;
            sb.Append(((int)Math.Round(x, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture)).Append(",0,")
              .Append(((int)Math.Round(z, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
