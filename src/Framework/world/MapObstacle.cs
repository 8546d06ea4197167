using System.Buffers.Binary;
using System.Text;

namespace Common.Scene
{
    /// <summary>The obstacles of a map by id, read from the "_obstacle" asset.</summary>
    public sealed class MapObstacle
    {
        private readonly Dictionary<int, ObstacleInfo> _infos = new();

        public Dictionary<int, ObstacleInfo> infos => _infos;

        /// <summary>
        /// Reads records (id, count, count × (row, col), all int32 little-endian) into this set. Cells the grid
        /// lacks are made with <see cref="Grid.CreateNode"/> as they are met, so on a failure the cells made so
        /// far stay in the grid. Throws <see cref="InvalidDataException"/> on a record cut short, an id met twice
        /// or a cell outside the grid; a count is checked against the bytes left before anything is allocated.
        /// </summary>
        public void Load(byte[] data, Grid? grid)
        {
            int pos = 0;
            while (pos < data.Length)
            {
                if (data.Length - pos < 8) throw new InvalidDataException("obstacle record cut short");
                int id = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
                int n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
                pos += 8;
                if (n < 0 || n > (data.Length - pos) / 8) throw new InvalidDataException($"obstacle {id}: record cut short");
                var info = new ObstacleInfo { id = id, num = n, obstacles = new GridNode[n], isOpen = true };
                for (int i = 0; i < n; i++, pos += 8)
                {
                    int row = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
                    int col = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
                    if (grid == null || !grid.InGrid(row, col))
                        throw new InvalidDataException($"obstacle {id}: cell ({row},{col}) is outside the walk map");
                    info.obstacles[i] = grid.getNodeBy(row, col) ?? grid.CreateNode(row, col);
                }
                if (!_infos.TryAdd(id, info)) throw new InvalidDataException($"obstacle id {id} occurs twice");
            }
        }

        /// <summary>Clears every obstacle and empties the set; cells keep their walkability.</summary>
        public void Clear()
        {
            foreach (var info in _infos.Values) info.Clear();
            _infos.Clear();
        }

        public override string ToString()
        {
            var sb = new StringBuilder();
            foreach (var info in _infos.Values) sb.Append(info).Append(',');
            return sb.ToString();
        }
    }
}
