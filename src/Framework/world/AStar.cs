using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Common.Scene
{
    /// <summary>
    /// A* over the 8-neighbour cells of a <see cref="Grid"/>, kept to the start cell's area, then the route's
    /// turning cells, smoothed by straight-line tests.
    ///
    /// Routes depend on the exact expansion order: the open list is an array sorted by f with a fixed insertion
    /// rule (equal f goes in front of the first record, just before the last one, or where the binary search
    /// lands), neighbours are taken in <see cref="NEARBY"/> order, a cell is queued once, and at most
    /// <see cref="COST_MAXVALUE"/> records are taken off the list. A heap would change tie order and so routes.
    /// Speed comes from elsewhere: records are three pooled int arrays, the closed set is a stamp per cell (no
    /// clearing between searches), the open list is a buffer that shifts its smaller side on insertion (most
    /// records land near the front), and every cell test reads one flag byte of the grid.
    /// </summary>
    public sealed class AStar
    {
        public const int COST_MAXVALUE = 50000;

        /// <summary>Eight (row step, column step, cost) triples, in the order neighbours are taken.</summary>
        public static readonly int[] NEARBY =
        {
            -1, -1, 14,
            0, -1, 10,
            1, -1, 14,
            1, 0, 10,
            1, 1, 14,
            0, 1, 10,
            -1, 1, 14,
            -1, 0, 10,
        };

        private const int BalkCost = 10;

        private Grid? _grid;
        private int _gridHeight;
        private int _gridWidth;

        // Closed set: a cell is seen in this search when its stamp equals the search's stamp (cleared when the stamps wrap).
        private ushort[]? _closeSet;
        private ushort _stamp;

        // Records: cell index, row, column, g and parent record (-1 for the start, record 0), one struct each.
        private struct Rec
        {
            public int Cell, Row, Col, G, Parent;
        }

        private Rec[] _recs = new Rec[1024];
        private int _recCount;

        // Open list: (f << 32 | record) sorted by f, living in _open[_head .. _head + _openCount).
        private long[] _open = new long[2048];
        private int _head;
        private int _openCount;

        private readonly List<int> _raw = new();
        private readonly List<Vector2> _path = new();

        /// <summary>The waypoints of the last successful <see cref="FindPathInto"/> (reused by the next search).</summary>
        internal IReadOnlyList<Vector2> LastPath => _path;

        /// <summary>Records taken off the open list by the last search (0 when none ran).</summary>
        public int LastExpansions { get; private set; }

        public AStar(Grid? grid = null)
        {
            if (grid != null) InitGrid(grid);
        }

        public Grid? grid => _grid;

        /// <summary>Takes a new grid; the closed set is made again at the next search.</summary>
        public void InitGrid(Grid? grid)
        {
            _grid = grid;
            _gridHeight = grid?.gridHeight ?? 0;
            _gridWidth = grid?.gridWidth ?? 0;
            _closeSet = null;
        }

        /// <summary>Waypoints (row coordinate, column coordinate) from the start to the target, or null when there is no route.</summary>
        public List<Vector2>? FindPath(float startX, float startY, float endX, float endY) =>
            FindPathInto(startX, startY, endX, endY) ? new List<Vector2>(_path) : null;

        /// <summary><see cref="FindPath"/> into a list the finder reuses (valid until its next search).</summary>
        internal bool FindPathInto(float startX, float startY, float endX, float endY)
        {
            _path.Clear();
            LastExpansions = 0;
            var grid = _grid;
            if (grid == null) return false;
            if (!float.IsFinite(startX) || !float.IsFinite(startY) || !float.IsFinite(endX) || !float.IsFinite(endY)) return false;
            int s = grid.AbleIndex(startX, startY, out _);
            int e = grid.AbleIndex(endX, endY, out bool amended);
            if (s < 0 || e < 0 || s == e) return false;
            var target = amended ? grid.PointAt(e) : new Vector2(endX, endY);
            if (!grid.BalkedLine(startX, startY, target.X, target.Y, grid.AreaAt(s)))
            {
                _path.Add(target);
                return true;
            }
            int endParent = Search(grid, s, e);
            _openCount = 0;
            if (endParent < 0) return false;
            RawPath(endParent, s);
            Smooth(grid);
            _path.RemoveAt(0);
            _path.Add(target);
            return true;
        }

        // Answers the record the end was reached from, or -1 when the area runs out or the cap is hit.
        private int Search(Grid grid, int s, int e)
        {
            int cells = grid.Flags.Length;
            if (_closeSet == null || _closeSet.Length != cells)
            {
                _closeSet = new ushort[cells];
                _stamp = 0;
            }
            if (++_stamp == ushort.MaxValue)
            {
                Array.Clear(_closeSet);
                _stamp = 1;
            }
            ushort stamp = _stamp;
            ushort[] closed = _closeSet;
            byte[] flags = grid.Flags;
            int[] areas = grid.Areas;
            int stride = grid.Stride;
            int area = areas[s];
            int endRow = grid.RowOf(e), endCol = grid.ColOf(e);

            // Cells are flat indices (col + 1) * stride + row + 1 with a border of no cells, so a neighbour is
            // an index step and its flags, stamp and area are read without bounds tests.
            ref byte fl = ref MemoryMarshal.GetArrayDataReference(flags);
            ref ushort cl = ref MemoryMarshal.GetArrayDataReference(closed);
            ref int ar = ref MemoryMarshal.GetArrayDataReference(areas);
            var ctx = new Expansion { Stamp = stamp, Area = area, EndRow = endRow, EndCol = endCol };

            _recCount = 0;
            _openCount = 0;
            _head = _open.Length / 2;
            int start = NewRecord(s, grid.RowOf(s), grid.ColOf(s), 0, -1);
            Insert(0, start);
            closed[s] = stamp;

            int taken = 0;
            while (taken < COST_MAXVALUE && _openCount > 0)
            {
                taken++;
                int r = (int)_open[_head];
                _head++;
                _openCount--;
                ref Rec rec = ref _recs[r];
                int cell = rec.Cell;
                if (cell == e)
                {
                    LastExpansions = taken;
                    return rec.Parent;
                }
                int row = rec.Row, col = rec.Col;
                ctx.Parent = r;
                ctx.G = rec.G;
                // The NEARBY order, unrolled: (-1,-1) (0,-1) (1,-1) (1,0) (1,1) (0,1) (-1,1) (-1,0).
                Visit(ref fl, ref cl, ref ar, ref ctx, cell - stride - 1, row - 1, col - 1, 14);
                Visit(ref fl, ref cl, ref ar, ref ctx, cell - stride, row, col - 1, 10);
                Visit(ref fl, ref cl, ref ar, ref ctx, cell - stride + 1, row + 1, col - 1, 14);
                Visit(ref fl, ref cl, ref ar, ref ctx, cell + 1, row + 1, col, 10);
                Visit(ref fl, ref cl, ref ar, ref ctx, cell + stride + 1, row + 1, col + 1, 14);
                Visit(ref fl, ref cl, ref ar, ref ctx, cell + stride, row, col + 1, 10);
                Visit(ref fl, ref cl, ref ar, ref ctx, cell + stride - 1, row - 1, col + 1, 14);
                Visit(ref fl, ref cl, ref ar, ref ctx, cell - 1, row - 1, col, 10);
            }
            LastExpansions = taken;
            return -1;
        }

        private struct Expansion
        {
            public ushort Stamp;
            public int Area, EndRow, EndCol, Parent, G;
        }

        // Queues one neighbour of the record being expanded: a walkable cell of the search's area not seen yet.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Visit(ref byte fl, ref ushort cl, ref int ar, ref Expansion x, int n, int nr, int nc, int cost)
        {
            byte f = Unsafe.Add(ref fl, n);
            if ((f & Grid.Walkable) == 0 || Unsafe.Add(ref cl, n) == x.Stamp || Unsafe.Add(ref ar, n) != x.Area) return;
            int g = x.G + cost + ((f & Grid.Balked) != 0 ? BalkCost : 0);
            Insert(g + Math.Abs(nr - x.EndRow) + Math.Abs(nc - x.EndCol), NewRecord(n, nr, nc, g, x.Parent));
            Unsafe.Add(ref cl, n) = x.Stamp;
        }

        private int NewRecord(int cell, int row, int col, int g, int parent)
        {
            if (_recCount == _recs.Length) Array.Resize(ref _recs, _recCount * 2);
            int r = _recCount++;
            _recs[r] = new Rec { Cell = cell, Row = row, Col = col, G = g, Parent = parent };
            return r;
        }

        private int FAt(int i) => (int)(_open[_head + i] >> 32);

        /// <summary>Where a record of value f goes in the sorted open list.</summary>
        private int InsertPosition(int f)
        {
            int count = _openCount;
            if (count == 0) return 0;
            ref long first = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_open), _head);
            if (f <= (int)(first >> 32)) return 0;
            int last = (int)(Unsafe.Add(ref first, count - 1) >> 32);
            if (f > last) return count;
            if (f == last) return count - 1;
            int lo = 0, hi = count;
            while (true)
            {
                int mid = lo + (hi - lo) / 2;
                int m = (int)(Unsafe.Add(ref first, mid) >> 32);
                if (f < m)
                {
                    if (hi - lo <= 1) break;
                    hi = mid;
                }
                else if (f == m) return mid;
                else
                {
                    lo = mid + 1;
                    if (lo == hi) break;
                }
            }
            return f <= (int)(Unsafe.Add(ref first, lo) >> 32) ? lo : lo + 1;
        }

        private void Insert(int f, int record)
        {
            int pos = InsertPosition(f);
            long value = ((long)f << 32) | (uint)record;
            int count = _openCount;
            if (pos < count - pos)
            {
                if (_head == 0) Recentre();
                // Shift the records ahead of pos one place towards the front.
                Array.Copy(_open, _head, _open, _head - 1, pos);
                _head--;
            }
            else
            {
                if (_head + count == _open.Length) Recentre();
                Array.Copy(_open, _head + pos, _open, _head + pos + 1, count - pos);
            }
            _open[_head + pos] = value;
            _openCount = count + 1;
        }

        // Moves the live records to the middle of the buffer, growing it when they fill more than half.
        private void Recentre()
        {
            int count = _openCount;
            long[] target = count * 2 + 2 > _open.Length ? new long[Math.Max(_open.Length * 2, count * 2 + 2)] : _open;
            int head = (target.Length - count) / 2;
            Array.Copy(_open, _head, target, head, count);
            _open = target;
            _head = head;
        }

        // The turning cells from the cell before the end back to the start; straight runs are left out.
        private void RawPath(int endParent, int s)
        {
            _raw.Clear();
            int cur = endParent;
            if (cur == 0)
            {
                _raw.Add(s);
                return;
            }
            while (true)
            {
                _raw.Add(_recs[cur].Cell);
                int next = _recs[cur].Parent;
                if (next == 0)
                {
                    _raw.Add(s);
                    return;
                }
                int d = _recs[next].Cell - _recs[cur].Cell;
                while (next != 0 && _recs[_recs[next].Parent].Cell == _recs[next].Cell + d) next = _recs[next].Parent;
                if (next == 0)
                {
                    _raw.Add(s);
                    return;
                }
                cur = next;
            }
        }

        // From the start, skips turning cells while a straight line (any area) reaches them.
        private void Smooth(Grid grid)
        {
            int n = _raw.Count;
            var anchor = grid.PointAt(_raw[n - 1]);
            _path.Add(anchor);
            if (n == 1) return;
            if (n >= 3)
            {
                for (int i = n - 3; i >= 0; i--)
                {
                    var p = grid.PointAt(_raw[i]);
                    if (grid.BalkedLine(anchor.X, anchor.Y, p.X, p.Y, -1))
                    {
                        anchor = grid.PointAt(_raw[i + 1]);
                        _path.Add(anchor);
                    }
                }
            }
            _path.Add(grid.PointAt(_raw[0]));
        }

        /// <summary>Removes a queued record with this cell and f from the open list; between searches the list is empty.</summary>
        public void _RemoveNode(AStarNode node)
        {
            if (_grid == null || node.node == null || _openCount == 0) return;
            int cell = _grid.IndexOf(node.node.row, node.node.col);
            int f = (int)node.f;
            for (int i = 0; i < _openCount; i++)
            {
                if (FAt(i) != f || _recs[(int)_open[_head + i]].Cell != cell) continue;
                Array.Copy(_open, _head + i + 1, _open, _head + i, _openCount - i - 1);
                _openCount--;
                return;
            }
        }

        /// <summary>Drops the closed set and the open list.</summary>
        public void Destroy()
        {
            _closeSet = null;
            _openCount = 0;
        }

        /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
        public static double GetTimeStamp() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
    }
}
