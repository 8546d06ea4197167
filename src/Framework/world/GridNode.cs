using System.Globalization;
using System.Numerics;

namespace Common.Scene
{
    /// <summary>
    /// One cell of a walk map as scripts and obstacles see it. The grid keeps its cells in flat arrays; a
    /// <see cref="GridNode"/> is made the first time a caller asks for a cell and reads and writes those arrays,
    /// so a change through it (an obstacle opening) is what the path finder sees.
    /// </summary>
    public sealed class GridNode
    {
        private readonly Grid _grid;
        private readonly int _row;
        private readonly int _col;
        private readonly Vector2 _point;

        internal GridNode(Grid grid, int row, int col, Vector2 point)
        {
            _grid = grid;
            _row = row;
            _col = col;
            _point = point;
        }

        public int row => _row;
        public int col => _col;

        /// <summary>(row coordinate, column coordinate): the cell's centre, or its lower corner for a cell an obstacle made.</summary>
        public Vector2 point => _point;
        public float x => _point.X;
        public float y => _point.Y;

        public bool walkable
        {
            get => _grid.IsWalkableAt(_grid.IndexOf(_row, _col));
            set => _grid.SetWalkable(_grid.IndexOf(_row, _col), value);
        }

        public int areaid
        {
            get => _grid.AreaAt(_grid.IndexOf(_row, _col));
            set => _grid.SetArea(_grid.IndexOf(_row, _col), value);
        }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "GridNode[col={0},row={1},able={2}]", _col, _row, walkable ? "True" : "False");
    }
}
