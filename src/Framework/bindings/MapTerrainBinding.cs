using System.Numerics;
using Common.Scene;
using Runtime;
using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="MapTerrain"/> as <c>Common.Scene.MapTerrain</c>: loading, cell queries, paths,
    /// steering and ground sampling. The grid, its cells, obstacles and safety area reach scripts as opaque values.
    /// </summary>
    internal sealed class MapTerrainBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<MapTerrain>("Common.Scene.MapTerrain")
                .Ctor(() => new MapTerrain())
                .Static("GetInstance", () => MapTerrain.GetInstance())
                .Method("FindPath", (MapTerrain t, Vector3 s, Vector3 e) => t.FindPath(s, e))
                .Method("GetOffsetEnable", (MapTerrain t, Vector3 p, float angle, float speed) => t.GetOffsetEnable(p, angle, speed))
                .Method("GetCanMoveAngel", (MapTerrain t, Vector3 p, int angle, float speed) => t.GetCanMoveAngel(p, angle, speed))
                .Method("IsPathWalkable", (MapTerrain t, Vector3 p, float radian, float distance) => t.IsPathWalkable(p, radian, distance))
                .Method("GetAreaId", (MapTerrain t, Vector3 p) => t.GetAreaId(p))
                .Method("IsInSameGrid", (MapTerrain t, Vector3 a, Vector3 c) => t.IsInSameGrid(a, c))
                .Method("GetGridPos", (MapTerrain t, Vector3 p) => t.GetGridPos(p))
                .Method("InitTerrain", (MapTerrain t, string file, string mapId) => t.InitTerrain(file, mapId))
                .Static("InitPhy", () => MapTerrain.InitPhy())
                .Method("InitObstacle", (MapTerrain t, string mapId) => t.InitObstacle(mapId))
                .Method("InitSafetyArea", (MapTerrain t, string mapId) => t.InitSafetyArea(mapId))
                .Method("ChangeObstacleState", (MapTerrain t, int id, bool open) => t.ChangeObstacleState(id, open))
                .Method("IsWalkable", (MapTerrain t, Vector3 p) => t.IsWalkable(p))
                .Method("IsWalkRound", (MapTerrain t, Vector3 p) => t.IsWalkRound(p))
                .Method("CanWalkTo", (MapTerrain t, Vector3 a, Vector3 c) => t.CanWalkTo(a, c))
                .Method("IsInSafetyArea", (MapTerrain t, Vector3 p) => t.IsInSafetyArea(p))
                .Method("GetPointAreaId", (MapTerrain t, Vector3 p) => t.GetPointAreaId(p))
                .Method("CheckInTerrain", (MapTerrain t, Vector3 p) => MapTerrain.CheckInTerrain(p))
                .Method("GetWalkPoint", (MapTerrain t, Vector3 p, float angle, float dis) => t.GetWalkPoint(p, angle, dis))
                .Method("GetWalkPointNearest", (MapTerrain t, Vector3 p) => t.GetWalkPointNearest(p))
                .Method("GetWalkPointNearestNode", (MapTerrain t, int row, int col) => t.GetWalkPointNearestNode(row, col))
                .Static("SampleTerrainPosition", (Vector3 p) => MapTerrain.SampleTerrainPosition(p))
                // Four overloads: a component or an object, with or without the position to sample.
                .Static("SampleTerrainPositionAndSetPos", (Component? c, Vector3 p) => MapTerrain.SampleTerrainPositionAndSetPos(c, p))
                .Static("SampleTerrainPositionAndSetPos", (SceneObject? o, Vector3 p) => MapTerrain.SampleTerrainPositionAndSetPos(o, p))
                .Static("SampleTerrainPositionAndSetPos", (Component? c) => MapTerrain.SampleTerrainPositionAndSetPos(c))
                .Static("SampleTerrainPositionAndSetPos", (SceneObject? o) => MapTerrain.SampleTerrainPositionAndSetPos(o))
                .Const("OBSTACLE_FLG", MapTerrain.OBSTACLE_FLG)
                .Const("SAFETYAREA_FLG", MapTerrain.SAFETYAREA_FLG)
                .Const("GRASS_FLG", MapTerrain.GRASS_FLG)
                .Const("AREAID_FLG", MapTerrain.AREAID_FLG)
                .Property("grid", t => t.grid);
        }
    }
}
