using System.Numerics;
using Runtime;

namespace Core.Utilities
{
    public partial class Resourcer
    {
        /// <summary>Name of the hidden, inactive holder of idle instances.</summary>
        public const string PoolHolderName = "_gameObjectPool";

        public static int maxNum = 128;
        public static bool clearCacheSmart = true;
        public static float clearCacheTime = 180;
        public static int checkCacheFrame = 300;
        public static int _checkCacheFrameCount;

        /// <summary>Pool keys in creation order, their idle instances (newest last) and last use (real seconds).</summary>
        public static List<string> _poolerKey = new();
        public static List<List<SceneObject>> _pooler = new();
        public static List<float> _cacheUseTimes = new();

        public static SceneObject? _gameObjectPool;

        /// <summary>Every instance the store made and still tracks, to its pool key; each holds one manager reference.</summary>
        public static Dictionary<SceneObject, string> _assets = new(ReferenceEqualityComparer.Instance);

        // The instances now idle in a pool, so one instance is never pooled (and handed out) twice.
        private static readonly HashSet<SceneObject> _idle = new(ReferenceEqualityComparer.Instance);

        private static readonly Dictionary<SceneObject, DelayDestroyInfo> _delayDestroy = new(ReferenceEqualityComparer.Instance);

        // ---- templates ----

        public static Template? GetPrefab(string type, string name)
        {
            UIUtil.RecordResource(type, name);
            return GetAsset<Template>(GetPathFormat(type, name));
        }

        /// <summary>
        /// The UI atlas of a path: for the type <see cref="WidgetAtlasType"/> the toolkit atlas read from
        /// "WidgetAtlas/NAME.json" and its PNG in the content (read once, kept); otherwise the atlas of the asset.
        /// </summary>
        public static object? GetUIAtlas(string type, string name)
        {
            if (type == WidgetAtlasType) return GetWidgetAtlas(name);
            return UiSeams.UiAtlasOf(GetAsset<Asset>(GetPathFormat(type, name)));
        }

        public const string WidgetAtlasType = "WidgetAtlas";

        private static readonly Dictionary<string, Widgets.SpriteAtlas?> _widgetAtlases = new(StringComparer.Ordinal);

        private static Widgets.SpriteAtlas? GetWidgetAtlas(string? name)
        {
            // The name is a file name inside the atlas folder, never a path out of it.
            if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(['/', '\\', '\0', ':']) >= 0)
            {
                Logger.LogError("GetUIAtlas: bad atlas name " + name);
                return null;
            }
            string folder = Path.Combine(BuiltInResources.Root, WidgetAtlasType);
            string key = folder + "|" + name;
            if (!_widgetAtlases.TryGetValue(key, out var atlas))
                _widgetAtlases[key] = atlas = Widgets.SpriteAtlas.Load(folder, name);
            return atlas;
        }

        // ---- instances, synchronous ----

        /// <summary>An idle instance of the path, else a new copy of its template (tracked); null when there is no template.</summary>
        public static SceneObject? _Reuse(string tag, string name)
        {
            UIUtil.RecordResource(tag, name);
            string key = PoolKey(tag, name);
            var go = GetForPool(key);
            if (go != null) return go;
            var prefab = GetPrefab(tag, name);
            if (prefab == null) return null;
            var inst = prefab.Instantiate();
            inst.Name = StripClone(inst.Name);
            if (!IsGuiKey(key)) Assets.UnLoadAsset(key, false, 1);
            AddAssetRef(key, inst);
            return inst;
        }

        public static SceneObject? GetPure(string type, string name) => _Reuse(type, name);

        public static SceneObject? Get(string type, string name) => Get(type, name, Vector3.Zero, Quaternion.Identity);

        public static SceneObject? Get(string type, string name, Vector3 position, Quaternion rotation)
        {
            var go = _Reuse(type, name);
            if (go == null) return null;
            go.SetParent(null, keepWorldTransform: false);
            go.Position = position;
            go.Rotation = rotation;
            return go;
        }

        public static SceneObject? Get(string type, string name, SceneObject? parent) =>
            Get(type, name, parent, Vector3.Zero, Quaternion.Identity, Vector3.One);

        public static SceneObject? Get(string type, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation) =>
            Get(type, name, parent, localPosition, localRotation, Vector3.One);

        public static SceneObject? Get(string type, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
        {
            var go = _Reuse(type, name);
            if (go == null)
            {
                if (UpdateSeams.AppSplitLoaded()) return null;
                // The split content is not here yet: an empty stand-in keeps the caller's layout working.
                Logger.LogWarning("Resourcer.Get: no template, empty object in its place: " + GetPathFormat(type, name));
                go = new SceneObject(name);
            }
            Place(go, parent, localPosition, localRotation, localScale);
            return go;
        }

        // ---- recycling ----

        public static void Recycle(SceneObject? go) => Recycle(go, true, true);

        public static void Recycle(SceneObject? go, bool canPool) => Recycle(go, canPool, true);

        /// <summary>
        /// With pooling a tracked instance goes idle into its pool (an untracked one is destroyed); without,
        /// its manager reference is released and it is destroyed, or with <paramref name="destroy"/> false left alive and untracked.
        /// </summary>
        public static void Recycle(SceneObject? go, bool canPool, bool destroy)
        {
            if (Engine.instance is { isQuitting: true } || !Alive.Is(go)) return;
            if (canPool)
            {
                if (_assets.TryGetValue(go!, out var key)) AddToPool(go, key);
                else EngineObject.Destroy(go);
                return;
            }
            RemoveAssetRef(go);
            if (destroy) EngineObject.Destroy(go);
        }

        public static void Recycle(string path, int num) => Assets.UnLoadAsset(path, true, num);

        public static void Recycle(string path) => Assets.UnLoadAsset(path, true, 1);

        public static void Recycle(string path, bool full) => Assets.UnLoadAsset(path, full, 1);

        public static void RecycleDelay(SceneObject? go, float delay) => RecycleDelay(go, delay, true);

        public static void RecycleDelay(SceneObject? go, float delay, bool canPool)
        {
            if (!Alive.Is(go) || _delayDestroy.ContainsKey(go!)) return;
            _delayDestroy[go!] = ObjectPool.GetInstance<DelayDestroyInfo>().Init(delay, canPool);
        }

        // ---- pool and tracking ----

        /// <summary>Puts an instance idle under the hidden holder, in the pool of the path's key (a new key may clear the oldest).</summary>
        public static void AddToPool(SceneObject? go, string path)
        {
            if (!Alive.Is(go) || path == null) return;
            string key = path.ToLowerInvariant();
            if (_idle.Contains(go!)) return;
            int i = GetCacheIndex(key);
            if (i < 0)
            {
                if (_poolerKey.Count >= maxNum) ClearCache(0);
                _poolerKey.Add(key);
                _pooler.Add(new List<SceneObject>());
                _cacheUseTimes.Add(Now);
                i = _poolerKey.Count - 1;
            }
            else _cacheUseTimes[i] = Now;
            _pooler[i].Add(go!);
            _idle.Add(go!);
            go!.SetParent(Holder(), keepWorldTransform: false);
        }

        /// <summary>The newest live idle instance of the path, taken out of its pool; dead ones are dropped and their references released.</summary>
        public static SceneObject? GetForPool(string path)
        {
            if (path == null) return null;
            int i = GetCacheIndex(path.ToLowerInvariant());
            if (i < 0) return null;
            _cacheUseTimes[i] = Now;
            var list = _pooler[i];
            while (list.Count > 0)
            {
                var go = list[^1];
                list.RemoveAt(list.Count - 1);
                _idle.Remove(go);
                if (Alive.Is(go)) return go;
                // Destroyed by other code while idle: never handed out, and its reference goes back.
                RemoveAssetRef(go);
            }
            return null;
        }

        public static void AddAssetRef(string path, SceneObject? go)
        {
            if (go == null || path == null) return;
            _assets[go] = path.ToLowerInvariant();
        }

        public static void RemoveAssetRef(SceneObject? go)
        {
            if (go == null || !_assets.Remove(go, out var key)) return;
            Assets.UnLoadAsset(key, true, 1);
        }

        public static int GetCacheIndex(string name) => _poolerKey.IndexOf(name);

        // ---- plain clones ----

        public static SceneObject? Clone(EngineObject? prefab, SceneObject? parent) =>
            Clone(prefab, parent, Vector3.Zero, Quaternion.Identity, Vector3.One);

        public static SceneObject? Clone(EngineObject? prefab, SceneObject? parent, Vector3 localPosition, Quaternion localRotation) =>
            Clone(prefab, parent, localPosition, localRotation, Vector3.One);

        public static SceneObject? Clone(EngineObject? prefab, SceneObject? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
        {
            var go = Copy(prefab);
            if (go != null) Place(go, parent, localPosition, localRotation, localScale);
            return go;
        }

        public static SceneObject? Clone(EngineObject? prefab) => Clone(prefab, Vector3.Zero, Quaternion.Identity);

        public static SceneObject? Clone(EngineObject? prefab, Vector3 position, Quaternion rotation)
        {
            var go = Copy(prefab);
            if (go == null) return null;
            go.Position = position;
            go.Rotation = rotation;
            return go;
        }

        // ---- helpers ----

        private static SceneObject? Copy(EngineObject? prefab)
        {
            SceneObject? go = prefab switch
            {
                Template t when t.IsAlive => t.Instantiate(),
                SceneObject s when s.IsAlive => s.Clone(),
                _ => null,
            };
            if (go != null) go.Name = StripClone(go.Name);
            return go;
        }

        private static void Place(SceneObject go, SceneObject? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
        {
            go.SetParent(Alive.OrNull(parent), keepWorldTransform: false);
            go.LocalPosition = localPosition;
            go.LocalRotation = localRotation;
            go.LocalScale = localScale;
        }

        private static SceneObject Holder()
        {
            if (Alive.Is(_gameObjectPool)) return _gameObjectPool!;
            var holder = new SceneObject(PoolHolderName);
            holder.SetActive(false);
            holder.KeepAcrossLoads();
            holder.Position = new Vector3(0, -10000, 0);
            return _gameObjectPool = holder;
        }

        private static string PoolKey(string type, string name) => (type + "/" + name).ToLowerInvariant();

        private static string StripClone(string name) => name.Replace("(Clone)", "");

        /// <summary>Instances under the GUI folder keep their template's bundle data (one rule for both instantiation paths).</summary>
        private static bool IsGuiKey(string key) =>
            key.Length >= 3 && key.StartsWith("gui", StringComparison.OrdinalIgnoreCase) && (key.Length == 3 || key[3] == '/');

        private static float Now => Time.RealSinceStart;
    }
}
