using System.Globalization;
using System.Numerics;
using Core;
using Core.Utilities;
using Runtime;

namespace Common.Scene
{
    /// <summary>
    /// The walk map as scripts query it: loading the four "Terrains" assets of a map (bitmap, "_areaid",
    /// "_obstacle", "_safety"), cell and area queries, paths and steering. World positions (x, y, z) are the
    /// grid points (z, x); y is ignored. Queries made before any map is loaded, or with positions that are not
    /// finite numbers, answer "nothing": false, -1, "", or their input.
    /// </summary>
    public sealed class MapTerrain
    {
        public const string OBSTACLE_FLG = "_obstacle";
        public const string SAFETYAREA_FLG = "_safety";
        public const string AREAID_FLG = "_areaid";
        public const string GRASS_FLG = "_grass";

        private const string Folder = "Terrains";

        private static MapTerrain? _instance;

        /// <summary>Straight down: the direction of every ground ray.</summary>
        public static Vector3 direction = new(0, -1, 0);

        /// <summary>The ground object <see cref="InitPhy"/> took, its local position then, and that raised by 10.</summary>
        public static SceneObject? phy;
        public static Vector3 phyPos;
        public static Vector3 phyUpPos;

        private Grid? _grid;
        public readonly AStar astar = new();
        private MapObstacle? _obstacle;
        private MapSafetyArea? _safetyArea;

        public static MapTerrain GetInstance() => _instance ??= new MapTerrain();

        public Grid? grid => _grid;
        public MapObstacle? obstacle => _obstacle;
        public MapSafetyArea? safetyArea => _safetyArea;

        // ---- loading ----

        /// <summary>
        /// Loads the bitmap "Terrains/terrainFile" and the areas "Terrains/curMapSceneId_areaid", and drops the
        /// obstacle set and the safety area. Throws <see cref="InvalidDataException"/> on bad data, leaving the
        /// previous map in place.
        /// </summary>
        public void InitTerrain(string terrainFile, string curMapSceneId) =>
            LoadTerrain(Resourcer.GetBytes(Folder, terrainFile), Resourcer.GetBytes(Folder, curMapSceneId + AREAID_FLG));

        /// <summary><see cref="InitTerrain(string, string)"/> from the assets' bytes.</summary>
        public void LoadTerrain(byte[]? bitmap, byte[]? areaIds)
        {
            var grid = Grid.Load(bitmap, areaIds);
            _grid = grid;
            astar.InitGrid(grid);
            _obstacle?.Clear();
            _obstacle = null;
            _safetyArea = null;
        }

        /// <summary>Reloads "Terrains/mapId_obstacle". On bad data it throws and leaves no obstacle set (cells it made stay).</summary>
        public void InitObstacle(string curMapSceneId) => LoadObstacle(Resourcer.GetBytes(Folder, curMapSceneId + OBSTACLE_FLG));

        public void LoadObstacle(byte[]? data)
        {
            _obstacle?.Clear();
            _obstacle = null;
            if (data == null) return;
            var set = new MapObstacle();
            set.Load(data, _grid);
            _obstacle = set;
            var grid = _grid;
            bool made = grid != null && set.infos.Values.Any(o => o.obstacles.Any(n => (grid.Flags[grid.IndexOf(n.row, n.col)] & Grid.Corner) != 0));
            if (made && HasNonZeroArea(grid!))
                Logger.LogWarning("walk map obstacle cells have area 0 in a map with other areas; searches from those areas do not cross them");
        }

        private static bool HasNonZeroArea(Grid grid)
        {
            var areas = grid.Areas;
            var flags = grid.Flags;
            for (int i = 0; i < areas.Length; i++)
                if ((flags[i] & Grid.Exists) != 0 && (flags[i] & Grid.Corner) == 0 && areas[i] != 0) return true;
            return false;
        }

        /// <summary>Reloads "Terrains/mapId_safety"; false when there is none. On bad data it throws and leaves none.</summary>
        public bool InitSafetyArea(string curMapSceneId) => LoadSafetyArea(Resourcer.GetBytes(Folder, curMapSceneId + SAFETYAREA_FLG));

        public bool LoadSafetyArea(byte[]? data)
        {
            _safetyArea = null;
            if (data == null) return false;
            _safetyArea = MapSafetyArea.Parse(data);
            return true;
        }

        /// <summary>Opens or closes one obstacle; an unknown id or no obstacle set does nothing.</summary>
        public void ChangeObstacleState(int id, bool open)
        {
            if (_obstacle == null || !_obstacle.infos.TryGetValue(id, out var info)) return;
            if (open) info.Open();
            else info.Close();
        }

        // ---- cells ----

        private int CellOf(Vector3 pos) => _grid?.CellIndex(pos.Z, pos.X) ?? -1;

        public bool IsWalkable(Vector3 pt) => _grid != null && _grid.IsWalkableAt(CellOf(pt));

        public bool IsWalkRound(Vector3 pt)
        {
            int i = CellOf(pt);
            return _grid != null && _grid.ExistsAt(i) && _grid.CanWalkRound(_grid.RowOf(i), _grid.ColOf(i));
        }

        /// <summary>True only when both positions fall in the same walkable cell.</summary>
        public bool CanWalkTo(Vector3 src, Vector3 to)
        {
            int i = CellOf(src);
            return _grid != null && _grid.IsWalkableAt(i) && i == CellOf(to);
        }

        /// <summary>True when a cell exists under pos1 and pos2 is in the same cell (walkability not tested).</summary>
        public bool IsInSameGrid(Vector3 pos1, Vector3 pos2)
        {
            int i = CellOf(pos1);
            return _grid != null && _grid.ExistsAt(i) && i == CellOf(pos2);
        }

        /// <summary>(row, col) of the cell under pos; (-1, -1) when there is none.</summary>
        public Vector2 GetGridPos(Vector3 pos)
        {
            int i = CellOf(pos);
            return _grid != null && _grid.ExistsAt(i) ? new Vector2(_grid.RowOf(i), _grid.ColOf(i)) : new Vector2(-1, -1);
        }

        /// <summary>Area id of the cell under pos, walkable or not; -1 when there is none.</summary>
        public int GetAreaId(Vector3 pos)
        {
            int i = CellOf(pos);
            return _grid != null && _grid.ExistsAt(i) ? _grid.AreaAt(i) : -1;
        }

        /// <summary>Area id of the walkable cell the position snaps to; 0 without a map or when none is found.</summary>
        public int GetPointAreaId(Vector3 pt) => _grid?.GetPointAreaId(pt.Z, pt.X) ?? 0;

        public bool IsInSafetyArea(Vector3 pt) => _safetyArea != null && _safetyArea.IsInSafetyArea(pt);

        /// <summary>The first walkable cell on the square rings of radius 2 to 15 around (row, col); null when none.</summary>
        public GridNode? GetWalkPointNearestNode(int row, int col)
        {
            var grid = _grid;
            if (grid == null) return null;
            for (int i = 2; i <= 15; i++)
            {
                for (int c = col - i; c <= col + i; c++)
                {
                    if (grid._IsWalkable(row - i, c)) return grid.getNodeBy(row - i, c);
                    if (grid._IsWalkable(row + i, c)) return grid.getNodeBy(row + i, c);
                }
                for (int r = row - i; r <= row + i; r++)
                {
                    if (grid._IsWalkable(r, col - i)) return grid.getNodeBy(r, col - i);
                    if (grid._IsWalkable(r, col + i)) return grid.getNodeBy(r, col + i);
                }
            }
            return null;
        }

        // ---- paths ----

        /// <summary>The route's waypoints as "X,0,Z" in hundredths of world units, joined by ","; "" when there is none.</summary>
        public string FindPath(Vector3 sPt, Vector3 tPt) =>
            astar.FindPathInto(sPt.Z, sPt.X, tPt.Z, tPt.X) ? PathText(astar.LastPath) : "";

        /// <summary>Waypoints (r, c) as "X,0,Z" with X = c × 100 and Z = r × 100 rounded half to even, invariant culture.</summary>
        public static string PathText(IReadOnlyList<Vector2> points)
        {
            Span<char> buf = points.Count <= 16 ? stackalloc char[16 * 26] : new char[points.Count * 26];
            int len = 0;
            for (int i = 0; i < points.Count; i++)
            {
                if (i > 0) buf[len++] = ',';
                len += WriteHundredths(buf[len..], points[i].Y);
                ",0,".AsSpan().CopyTo(buf[len..]);
                len += 3;
                len += WriteHundredths(buf[len..], points[i].X);
            }
            return new string(buf[..len]);
        }

        private static int WriteHundredths(Span<char> dest, float value)
        {
            float scaled = value * 100f;
            int n = (int)MathF.Round(scaled, MidpointRounding.ToEven);
            n.TryFormat(dest, out int written, default, CultureInfo.InvariantCulture);
            return written;
        }

        // ---- steering ----

        public Vector3 GetOffsetEnable(Vector3 pt, float angle, float speed) => _grid?.GetOffsetEnable(pt, angle, speed) ?? pt;

        public int GetCanMoveAngel(Vector3 pt, int angle, float speed) => _grid?.GetCanMoveAngel(pt.Z, pt.X, angle, speed) ?? angle;

        public bool IsPathWalkable(Vector3 pt, float radian, float distance) => _grid != null && _grid.IsPathWalkable(pt, radian, distance);

        /// <summary>Where a straight walk gets (see <see cref="Grid.GetWalkPoint"/>), at ground height.</summary>
        public Vector3 GetWalkPoint(Vector3 spt, float angle, float dis) =>
            _grid == null ? spt : SampleTerrainPosition(_grid.GetWalkPoint(spt, angle, dis));

        /// <summary>The position itself on a walkable cell, else the ring search's cell at ground height; (0, 0, 0) when none.</summary>
        public Vector3 GetWalkPointNearest(Vector3 spt)
        {
            var grid = _grid;
            if (grid == null || !float.IsFinite(spt.X) || !float.IsFinite(spt.Z)) return spt;
            if (grid.IsWalkableAt(grid.CellIndex(spt.Z, spt.X))) return spt;
            var node = GetWalkPointNearestNode(grid.toRow(spt.Z), grid.toCol(spt.X));
            return node == null ? Vector3.Zero : SampleTerrainPosition(new Vector3(node.y, spt.Y, node.x));
        }

        /// <summary>Whether a ray from (pt.x, 100, pt.z) straight down meets the ground layer within 200.</summary>
        public static bool CheckInTerrain(Vector3 pt) =>
            float.IsFinite(pt.X) && float.IsFinite(pt.Z) && Physics.Raycast(new Vector3(pt.X, 100, pt.Z), direction, 200, AssetConst.PHY_LAYER);

        /// <summary>The ground under pos: a ray straight down, length 2000, against the ground layer; y keeps pos.y on a miss.</summary>
        public static bool Raycast(Vector3 pos, out float y)
        {
            y = pos.Y;
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return false;
            if (!Physics.Raycast(pos, direction, out var hit, 2000, AssetConst.PHY_LAYER)) return false;
            y = hit.Point.Y;
            return true;
        }

        /// <summary>
        /// pt with y on the ground: from 200 above pt, else from 200 up over the centre of the walkable cell under
        /// pt; pt unchanged when neither ray meets the ground.
        /// </summary>
        public static Vector3 SampleTerrainPosition(Vector3 pt)
        {
            if (Raycast(new Vector3(pt.X, pt.Y + 200, pt.Z), out float y)) return new Vector3(pt.X, y, pt.Z);
            var grid = _instance?._grid;
            if (grid != null)
            {
                int i = grid.CellIndex(pt.Z, pt.X);
                if (grid.IsWalkableAt(i) && Raycast(new Vector3(grid.OffsetY + grid.ColOf(i), 200, grid.OffsetX + grid.RowOf(i)), out y))
                    return new Vector3(pt.X, y, pt.Z);
            }
            return pt;
        }

        public static void SampleTerrainPositionAndSetPos(Component? component, Vector3 position)
        {
            if (Alive.Is(component) && Alive.Is(component!.Owner)) component.Owner.Position = SampleTerrainPosition(position);
        }

        public static void SampleTerrainPositionAndSetPos(SceneObject? obj, Vector3 position)
        {
            if (Alive.Is(obj)) obj!.Position = SampleTerrainPosition(position);
        }

        public static void SampleTerrainPositionAndSetPos(Component? component)
        {
            if (Alive.Is(component) && Alive.Is(component!.Owner)) component.Owner.Position = SampleTerrainPosition(component.Owner.Position);
        }

        public static void SampleTerrainPositionAndSetPos(SceneObject? obj)
        {
            if (Alive.Is(obj)) obj!.Position = SampleTerrainPosition(obj!.Position);
        }

        /// <summary>
        /// Takes the first object named with "_phy" at or under "Scene/Terrain" (active ones, in hierarchy order)
        /// as the physics ground and raises it by 10; nothing without "Scene/Terrain".
        /// </summary>
        public static void InitPhy()
        {
            phy = null;
            var root = World.Current.Find("Scene/Terrain");
            if (root == null) return;
            var found = FirstPhy(root);
            if (found == null) return;
            phy = found;
            phyPos = found.LocalPosition;
            phyUpPos = phyPos + new Vector3(0, 10, 0);
            found.LocalPosition = phyUpPos;
        }

        private static SceneObject? FirstPhy(SceneObject o)
        {
            if (o.Name.Contains("_phy", StringComparison.Ordinal)) return o;
            foreach (var child in o.Children)
                if (child.ActiveInHierarchy && FirstPhy(child) is { } hit) return hit;
            return null;
        }
    }
}
