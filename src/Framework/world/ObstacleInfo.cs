using System.Globalization;

namespace Common.Scene
{
    /// <summary>A group of cells that opens and closes together (a gate, a door, a barrier).</summary>
    public sealed class ObstacleInfo
    {
        public int id;
        public int num;
        public GridNode[] obstacles = [];
        public bool isOpen = true;

        /// <summary>Makes every cell walkable.</summary>
        public void Open()
        {
            isOpen = true;
            for (int i = obstacles.Length - 1; i >= 0; i--) obstacles[i].walkable = true;
        }

        /// <summary>Makes every cell unwalkable.</summary>
        public void Close()
        {
            isOpen = false;
            for (int i = obstacles.Length - 1; i >= 0; i--) obstacles[i].walkable = false;
        }

        /// <summary>Forgets the cells; they keep whatever walkability they have.</summary>
        public void Clear() => obstacles = [];

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "[ObstacleInfo:id={0},num={1},isOpen={2}]", id, num, isOpen ? "True" : "False");
    }
}
