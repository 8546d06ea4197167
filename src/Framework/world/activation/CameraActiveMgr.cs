using System.Numerics;
using System.Text;
using Runtime;
using Scripting;

namespace Core
{
    /// <summary>
    /// A registry of scene objects that only need to exist while the camera can see them. Each update turns a
    /// registered object on when its box meets the camera's view volume and off when it does not. Objects are
    /// grouped by a script-chosen type so one group can be updated or switched off alone. There is no per-frame
    /// hook: the scripts call the updates. Main thread only. (Not static, so the scripts' constructor works.)
    /// </summary>
    public partial class CameraActiveMgr
    {
        private static Camera? _cameraer;
        private static readonly Plane[] planes = new Plane[FrustumPlanes.Count];
        private static bool _planesReady;
        private static readonly List<SceneObject> _gos = new();
        private static readonly List<ActiveInfo> _actives = new();
        private static readonly Bounds bounds = new(Vector3.Zero, new Vector3(0.5f));

        /// <summary>The registry limit: <see cref="AddActive"/> refuses once the count equals it.</summary>
        public static int maxActive { get; set; } = 512;

        public static Camera? camera => Alive.OrNull(_cameraer);
        public static int count => _gos.Count;
        public static IReadOnlyList<ActiveInfo> actives => _actives;

        /// <summary>Keeps a live camera; else the main camera; else the last camera (by draw order) that clears to the sky.</summary>
        public static void InitScene()
        {
            if (Alive.Is(_cameraer)) return;
            _cameraer = Camera.Main;
            if (_cameraer != null) return;
            var all = Camera.AllCameras;
            for (int i = all.Count - 1; i >= 0; i--)
                if (all[i].Clear == ClearMode.Skybox) { _cameraer = all[i]; return; }
        }

        public static void SetCamera(Camera? c) => _cameraer = c;

        public static void AddActive(SceneObject? go, int type, bool canMove)
        {
            if (!Alive.Is(go)) return;
            if (_gos.Contains(go!))
            {
                Logger.LogError("AddActive Exists, go={0}", go);
                return;
            }
            if (_gos.Count == maxActive)
            {
                Logger.LogError("AddActive max,outprintGos={0}", NameSummary());
                return;
            }
            Register(go!, type, canMove);
        }

        /// <summary>Registers the array's objects from its last element to its first; a duplicate stops the walk.</summary>
        public static void AddActives(ScriptTable? gs, int type, bool canMove)
        {
            if (gs == null) return;
            for (int i = gs.Length; i >= 1; i--)
            {
                if (gs[i] is not SceneObject go || !go.IsAlive) continue;
                if (_gos.Contains(go))
                {
                    Logger.LogError("AddActives Exists, go={0}", go);
                    return;
                }
                Register(go, type, canMove);
            }
            if (_gos.Count > maxActive) Logger.LogError("AddActives max,outprintGos={0}", NameSummary());
        }

        public static void RemoveActive(SceneObject? go)
        {
            if (go == null) return;
            int i = _gos.LastIndexOf(go);
            if (i < 0) return;
            var info = _actives[i];
            DropAt(i);
            // The record goes back to the pool like every other dropped record.
            ObjectPool.ReturnInstance(info);
        }

        public static void EnableType(int type, bool val)
        {
            for (int i = _actives.Count - 1; i >= 0; i--)
            {
                var info = _actives[i];
                if (info.type != type) continue;
                if (!Alive.Is(info.go)) { DropAndPool(i); continue; }
                info.enable = val;
                info.go!.SetActive(val);
            }
        }

        public static void UpdateAll() => Update(null);

        public static void Update(int type) => Update((int?)type);

        private static void Update(int? type)
        {
            var cam = camera;
            if (cam == null) return;
            FrustumPlanes.Calculate(cam, planes);
            _planesReady = true;
            for (int i = _actives.Count - 1; i >= 0; i--)
            {
                var info = _actives[i];
                if (type != null && info.type != type) continue;
                if (!info.enable) continue;
                if (!Alive.Is(info.go)) { DropAndPool(i); continue; }
                if (info.canMove && Alive.Is(info.trf)) info.bounds = new Bounds(info.trf!.Position, info.bounds.Extents);
                bool seen = FrustumPlanes.TestPlanesAABB(planes, info.bounds);
                if (info.go!.ActiveSelf != seen) info.go.SetActive(seen);
            }
        }

        public static bool TestPlanesAABB(SceneObject? go) => go != null && go.IsAlive && TestPlanesAABB(BoundsOf(go));

        public static bool TestPlanesAABB(Vector3 pos) => TestPlanesAABB(bounds with { Center = pos });

        /// <summary>
        /// Against the planes of the last update; before any update, the current camera's planes now; with
        /// neither, false.
        /// </summary>
        public static bool TestPlanesAABB(Bounds box)
        {
            if (!_planesReady)
            {
                var cam = camera;
                if (cam == null) return false;
                FrustumPlanes.Calculate(cam, planes);
                _planesReady = true;
            }
            return FrustumPlanes.TestPlanesAABB(planes, box);
        }

        /// <summary>Forgets the camera and the planes, and returns every record to the pool.</summary>
        public static void Clear()
        {
            _cameraer = null;
            _planesReady = false;
            for (int i = _actives.Count - 1; i >= 0; i--) ObjectPool.ReturnInstance(_actives[i]);
            _actives.Clear();
            _gos.Clear();
        }

        /// <summary>
        /// The renderer's world box (its own, else the first child's) when neither its centre nor its size is
        /// zero; else the box collider (offset added unrotated, size times the world scale); else a unit box.
        /// </summary>
        public static Bounds BoundsOf(SceneObject go)
        {
            var r = go.GetComponent<Renderer>() ?? go.GetComponentInChildren<Renderer>(includeInactive: true);
            if (r != null)
            {
                var b = r.WorldBounds;
                if (b.Center.LengthSquared() >= 1e-10f && b.Size.LengthSquared() >= 1e-10f) return b;
            }
            if (go.GetComponent<BoxCollider>() is { } box)
                return new Bounds(go.Position + box.Center, box.Size * go.LossyScale / 2f);
            return new Bounds(go.Position, new Vector3(0.5f));
        }

        /// <summary>Each distinct name once, by the position of its last occurrence: "name-count," each.</summary>
        public static string NameSummary()
        {
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            var last = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < _gos.Count; i++)
            {
                string name = Alive.Is(_gos[i]) ? _gos[i].Name : "null";
                counts[name] = counts.GetValueOrDefault(name) + 1;
                last[name] = i;
            }
            var sb = new StringBuilder();
            foreach (var (name, _) in last.OrderBy(p => p.Value)) sb.Append(name).Append('-').Append(counts[name]).Append(',');
            return sb.ToString();
        }

        public static void ResetForTests()
        {
            Clear();
            maxActive = 512;
        }

        private static void Register(SceneObject go, int type, bool canMove)
        {
            var info = ObjectPool.GetInstance<ActiveInfo>();
            info.bounds = BoundsOf(go);
            info.type = type;
            info.enable = true;
            info.canMove = canMove;
            info.trf = canMove ? go : null;
            info.go = go;
            _actives.Add(info);
            _gos.Add(go);
        }

        private static void DropAt(int i)
        {
            _actives.RemoveAt(i);
            _gos.RemoveAt(i);
        }

        private static void DropAndPool(int i)
        {
            var info = _actives[i];
            DropAt(i);
            ObjectPool.ReturnInstance(info);
        }
    }
}
