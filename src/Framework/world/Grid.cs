using System.Buffers.Binary;
using System.Numerics;
using Core;

namespace Common.Scene
{
    /// <summary>
    /// A walk map: <see cref="gridWidth"/> rows along world z by <see cref="gridHeight"/> columns along world x,
    /// one unit per cell. Grid-space points are (row coordinate, column coordinate) = (world z, world x).
    ///
    /// The cells live in flat arrays with a one-cell border of "no cell" around the map, so a neighbour is
    /// an index step and never a bounds test: a flag byte per cell (exists, walkable, next to a cell that is
    /// not walkable, made by an obstacle) and an area id per cell. The "next to" flag is kept up to date
    /// around every cell whose walkability changes, so the path finder reads one byte where the walk map
    /// rules test eight neighbours. <see cref="GridNode"/> objects are made only when a caller asks for a cell.
    /// </summary>
    public sealed partial class Grid
    {
        public const float SIDE_LENGTH = 1.0f;
        public const float SEARCH_UNIT = 0.5f;
        public const float GRID_SIZE_HALF = 0.5f;

        /// <summary>Most cells (border included) a walk map may have; larger headers are refused before allocating.</summary>
        public const long MaxCells = 16L * 1024 * 1024;

        /// <summary>Largest |offset| + extent: world positions in hundredths must stay inside 32 bits.</summary>
        public const float MaxCoordinate = 21_000_000f;

        internal const byte Exists = 1, Walkable = 2, Balked = 4, Corner = 8;

        private readonly int _gridWidth;
        private readonly int _gridHeight;
        private readonly float _offsetX;
        private readonly float _offsetY;
        private readonly int _stride;
        private readonly byte[] _flags;
        private readonly int[] _area;
        private readonly Dictionary<int, GridNode> _nodes = new();

        private Grid(int width, int height, float offsetX, float offsetY)
        {
            _gridWidth = width;
            _gridHeight = height;
            _offsetX = offsetX;
            _offsetY = offsetY;
            _stride = width + 2;
            _flags = new byte[(width + 2) * (height + 2)];
            _area = new int[_flags.Length];
        }

        public int gridWidth => _gridWidth;
        public int gridHeight => _gridHeight;
        public float OffsetX => _offsetX;
        public float OffsetY => _offsetY;

        // ---- loading ----

        /// <summary>
        /// A grid from a terrain bitmap and an optional area-id asset (see docs/walk-maps.md).
        /// Throws <see cref="InvalidDataException"/> on bad data; nothing is allocated for a refused header.
        /// </summary>
        public static Grid Load(byte[]? bitmap, byte[]? areaIds)
        {
            if (bitmap == null) throw new InvalidDataException("walk map bitmap is missing");
            if (bitmap.Length < 16) throw new InvalidDataException("walk map bitmap is shorter than its 16-byte header");
            int width = BinaryPrimitives.ReadInt32LittleEndian(bitmap.AsSpan(0));
            int height = BinaryPrimitives.ReadInt32LittleEndian(bitmap.AsSpan(4));
            float offsetX = BinaryPrimitives.ReadInt32LittleEndian(bitmap.AsSpan(8)) / 100f;
            float offsetY = BinaryPrimitives.ReadInt32LittleEndian(bitmap.AsSpan(12)) / 100f;
            if (width <= 0 || height <= 0)
                throw new InvalidDataException($"walk map size {width}x{height} has no cells");
            if ((long)(width + 2) * (height + 2) > MaxCells)
                throw new InvalidDataException($"walk map size {width}x{height} is over the cap of {MaxCells} cells");
            if (MathF.Abs(offsetX) + width > MaxCoordinate || MathF.Abs(offsetY) + height > MaxCoordinate)
                throw new InvalidDataException("walk map offsets put cells beyond the coordinates paths can carry");

            var grid = new Grid(width, height, offsetX, offsetY);
            grid.ReadCells(bitmap);
            if (areaIds != null && areaIds.Length >= 3) grid.ReadAreas(areaIds);
            grid.RecomputeAllBalked();
            return grid;
        }

        // Bit j of byte 16 + k is cell 8k + j, rows running fastest; bits past the last column are padding.
        private void ReadCells(byte[] bits)
        {
            long total = (long)_gridWidth * _gridHeight;
            long available = (long)(bits.Length - 16) * 8;
            long n = Math.Min(total, available);
            int row = 0, col = 0;
            for (long d = 0; d < n; d++)
            {
                if ((bits[16 + (int)(d >> 3)] & (1 << (int)(d & 7))) != 0)
                    _flags[IndexOf(row, col)] = Exists | Walkable;
                if (++row == _gridWidth) { row = 0; col++; }
            }
        }

        // One int16 per walkable cell, rows outer and columns inner (the opposite of the bitmap).
        private void ReadAreas(byte[] areas)
        {
            int pos = 0;
            for (int row = 0; row < _gridWidth; row++)
            for (int col = 0; col < _gridHeight; col++)
            {
                int i = IndexOf(row, col);
                if ((_flags[i] & Walkable) == 0) continue;
                if (pos + 2 > areas.Length)
                    throw new InvalidDataException("area-id asset ends before every walkable cell has its area");
                _area[i] = BinaryPrimitives.ReadInt16LittleEndian(areas.AsSpan(pos));
                pos += 2;
            }
        }

        private void RecomputeAllBalked()
        {
            for (int col = 0; col < _gridHeight; col++)
            for (int row = 0; row < _gridWidth; row++)
                RecomputeBalked(IndexOf(row, col));
        }

        // ---- flat cells ----

        internal int Stride => _stride;
        internal byte[] Flags => _flags;
        internal int[] Areas => _area;

        internal int IndexOf(int row, int col) => (col + 1) * _stride + row + 1;
        internal int RowOf(int index) => index % _stride - 1;
        internal int ColOf(int index) => index / _stride - 1;

        internal bool InGrid(int row, int col) => (uint)row < (uint)_gridWidth && (uint)col < (uint)_gridHeight;

        /// <summary>Flat index of the cell position under a grid-space point, or -1 when it is off the map or not a number.</summary>
        internal int CellIndex(float x, float y)
        {
            float r = MathF.Floor(x - _offsetX + 0.5f);
            float c = MathF.Floor(y - _offsetY + 0.5f);
            if (float.IsNaN(r) || float.IsNaN(c)) return -1;
            int row = (int)r, col = (int)c;
            return InGrid(row, col) ? IndexOf(row, col) : -1;
        }

        internal bool IsWalkableAt(int index) => index >= 0 && (_flags[index] & Walkable) != 0;
        internal bool ExistsAt(int index) => index >= 0 && (_flags[index] & Exists) != 0;
        internal int AreaAt(int index) => _area[index];
        internal void SetArea(int index, int area) => _area[index] = area;

        /// <summary>(row coordinate, column coordinate) of a cell: its centre, or its lower corner when an obstacle made it.</summary>
        internal Vector2 PointAt(int index)
        {
            int row = RowOf(index), col = ColOf(index);
            return (_flags[index] & Corner) != 0
                ? new Vector2(row - 0.5f + _offsetX, col - 0.5f + _offsetY)
                : new Vector2(_offsetX + row, _offsetY + col);
        }

        /// <summary>The node of an existing cell (made once, then kept), or null.</summary>
        internal GridNode? NodeAt(int index)
        {
            if (!ExistsAt(index)) return null;
            if (!_nodes.TryGetValue(index, out var node))
            {
                node = new GridNode(this, RowOf(index), ColOf(index), PointAt(index));
                _nodes[index] = node;
            }
            return node;
        }

        internal void SetWalkable(int index, bool walkable)
        {
            byte f = _flags[index];
            if ((f & Exists) == 0 || ((f & Walkable) != 0) == walkable) return;
            _flags[index] = walkable ? (byte)(f | Walkable) : (byte)(f & ~Walkable);
            RecomputeAround(index);
        }

        private void RecomputeAround(int index)
        {
            int row = RowOf(index), col = ColOf(index);
            for (int dc = -1; dc <= 1; dc++)
            for (int dr = -1; dr <= 1; dr++)
                if (InGrid(row + dr, col + dc)) RecomputeBalked(IndexOf(row + dr, col + dc));
        }

        private void RecomputeBalked(int i)
        {
            int s = _stride;
            bool balked = (_flags[i - 1] & _flags[i + 1] & _flags[i - s] & _flags[i + s]
                           & _flags[i - s - 1] & _flags[i - s + 1] & _flags[i + s - 1] & _flags[i + s + 1] & Walkable) == 0;
            _flags[i] = balked ? (byte)(_flags[i] | Balked) : (byte)(_flags[i] & ~Balked);
        }

        /// <summary>Flat index of the first walkable cell on the eight rays from (row, col), nearest first; -1 when none.</summary>
        internal int AmendIndex(int row, int col)
        {
            int limit = _gridWidth + _gridHeight;
            if (limit < 2) return -1;
            for (int k = 1; k < limit; k++)
            {
                int i;
                if ((i = WalkableIndex(row, col - k)) >= 0) return i;
                if ((i = WalkableIndex(row, col + k)) >= 0) return i;
                if ((i = WalkableIndex(row - k, col)) >= 0) return i;
                if ((i = WalkableIndex(row + k, col)) >= 0) return i;
                if ((i = WalkableIndex(row - k, col - k)) >= 0) return i;
                if ((i = WalkableIndex(row - k, col + k)) >= 0) return i;
                if ((i = WalkableIndex(row + k, col - k)) >= 0) return i;
                if ((i = WalkableIndex(row + k, col + k)) >= 0) return i;
            }
            return -1;
        }

        private int WalkableIndex(int row, int col)
        {
            if (!InGrid(row, col)) return -1;
            int i = IndexOf(row, col);
            return (_flags[i] & Walkable) != 0 ? i : -1;
        }

        /// <summary>The walkable cell under the point, else the nearest walkable cell on the eight rays from it; -1 when none.</summary>
        internal int AbleIndex(float x, float y, out bool hasAmend)
        {
            hasAmend = false;
            if (!float.IsFinite(x) || !float.IsFinite(y)) { hasAmend = true; return -1; }
            int i = CellIndex(x, y);
            if (IsWalkableAt(i)) return i;
            hasAmend = true;
            return AmendIndex(toRow(x), toCol(y));
        }

        /// <summary>The straight-line test on flat cells (see <see cref="isBalkPath(float, float, float, float, int)"/>).</summary>
        internal bool BalkedLine(float sx, float sy, float tx, float ty, int areaId)
        {
            float a = 2f * MathF.Sqrt((sx - tx) * (sx - tx) + (sy - ty) * (sy - ty));
            if (a <= 0) return false;
            float stepX = (tx - sx) / a, stepY = (ty - sy) / a;
            float px = sx, py = sy;
            while (a > 0)
            {
                px += stepX;
                py += stepY;
                int i = CellIndex(px, py);
                if (i < 0) return true;
                byte f = _flags[i];
                if ((f & Walkable) == 0 || (areaId != -1 && _area[i] != areaId) || (f & Balked) != 0) return true;
                a -= 1;
            }
            return false;
        }

        // ---- the walk map rules ----

        public int toRow(float x) => (int)MathF.Floor(x - _offsetX + 0.5f);
        public int toCol(float y) => (int)MathF.Floor(y - _offsetY + 0.5f);

        /// <summary>Lower edge of a row (not its centre).</summary>
        public float toX(int row) => row - 0.5f + _offsetX;

        /// <summary>Lower edge of a column (not its centre).</summary>
        public float toY(int col) => col - 0.5f + _offsetY;

        public GridNode? getNodeBy(int row, int col) => InGrid(row, col) ? NodeAt(IndexOf(row, col)) : null;

        public GridNode? getNode(float x, float y) => NodeAt(CellIndex(x, y));

        public GridNode? getAbleNode(int row, int col) => InGrid(row, col) && IsWalkableAt(IndexOf(row, col)) ? NodeAt(IndexOf(row, col)) : null;

        public GridNode? getAbleNodeBy(float x, float y, out bool hasAmend)
        {
            int i = AbleIndex(x, y, out hasAmend);
            return i >= 0 ? NodeAt(i) : null;
        }

        public GridNode? getAbleNodeBy(float x, float y) => getAbleNodeBy(x, y, out _);

        public bool IsWalkable(float x, float y) => IsWalkableAt(CellIndex(x, y));
        public bool IsWalkable(Vector2 pt) => IsWalkable(pt.X, pt.Y);
        public bool IsWalkable(Vector3 pt) => IsWalkable(pt.X, pt.Z);

        public bool _IsWalkable(int row, int col) => InGrid(row, col) && IsWalkableAt(IndexOf(row, col));

        /// <summary>Area id of the walkable cell the point snaps to; 0 when none.</summary>
        public int GetPointAreaId(float x, float y)
        {
            int i = AbleIndex(x, y, out _);
            return i >= 0 ? _area[i] : 0;
        }

        /// <summary>Makes a walkable cell of area 0 whose point is the cell's lower corner (obstacle cells over holes).</summary>
        public GridNode CreateNode(int row, int col)
        {
            if (!InGrid(row, col)) throw new ArgumentOutOfRangeException(nameof(row), $"cell ({row},{col}) is outside the walk map");
            int i = IndexOf(row, col);
            _nodes.Remove(i);
            _flags[i] = Exists | Walkable | Corner;
            _area[i] = 0;
            RecomputeAround(i);
            return NodeAt(i)!;
        }

        public GridNode? AmendNode(int row, int col) => NodeAt(AmendIndex(row, col));

        /// <summary>True when one of the eight cells at distance <paramref name="r"/> (straight and diagonal) is not walkable.</summary>
        public bool balkRound(int row, int col, int r)
        {
            if (r == 1 && InGrid(row, col)) return (_flags[IndexOf(row, col)] & Balked) != 0;
            return !_IsWalkable(row, col - r) || !_IsWalkable(row, col + r) || !_IsWalkable(row - r, col) || !_IsWalkable(row + r, col)
                   || !_IsWalkable(row - r, col - r) || !_IsWalkable(row - r, col + r) || !_IsWalkable(row + r, col - r) || !_IsWalkable(row + r, col + r);
        }

        public bool balkRound(GridNode node, int r) => balkRound(node.row, node.col, r);

        /// <summary>
        /// Whether a character can stand on (row, col) without being wedged: walkable, with a free line through it
        /// along one axis, or else every diagonal corner reachable.
        /// </summary>
        public bool CanWalkRound(int row, int col)
        {
            bool self = _IsWalkable(row, col);
            if (row is 0 or 1) Logger.Log(row + "是否可走？" + col + "   ," + (self ? "True" : "False"));
            if (!self) return false;
            bool up = _IsWalkable(row - 1, col), down = _IsWalkable(row + 1, col);
            bool left = _IsWalkable(row, col - 1), right = _IsWalkable(row, col + 1);
            if (up && down) return true;
            if (right && left) return true;
            return (_IsWalkable(row - 1, col - 1) || up || left)
                   && (_IsWalkable(row - 1, col + 1) || up || right)
                   && (_IsWalkable(row + 1, col + 1) || down || right)
                   && (_IsWalkable(row + 1, col - 1) || down || left);
        }

        /// <summary>
        /// True when the straight line from (sx, sy) to (tx, ty) is blocked: samples every half unit (the last may
        /// lie up to half a unit past the target) must be walkable cells of <paramref name="areaId"/> (-1: any) with
        /// no missing or blocked cell around them.
        /// </summary>
        public bool isBalkPath(float sx, float sy, float tx, float ty, int areaId) => BalkedLine(sx, sy, tx, ty, areaId);

        public bool isBalkPath(GridNode sNode, GridNode tNode) => BalkedLine(sNode.x, sNode.y, tNode.x, tNode.y, -1);

        /// <summary>Drops every cell; the grid answers "no cell" from then on.</summary>
        public void Destroy()
        {
            Array.Clear(_flags);
            _nodes.Clear();
        }
    }
}
