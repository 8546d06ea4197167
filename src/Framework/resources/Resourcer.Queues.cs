using System.Numerics;
using Runtime;

namespace Core.Utilities
{
    public partial class Resourcer
    {
        public static bool useQueueLoad = true;
        public static int loadingMax = 3;
        public static int loadFrameDelay = 1;
        public static int loadCount;
        public static int instancesFrameDelay = 1;
        public static int instancesCount;
        public static int delayRate = 1;

        /// <summary>The frame time that counts as one frame; an unlimited target rate counts as 60 frames a second.</summary>
        public static float frameDelay = 1f / (Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60) + 0.01f;

        public static int _uid;

        /// <summary>The load queue: three parallel lists of path, completion and request id.</summary>
        public static List<string> _queueLoadPaths = new();
        public static List<Action<Template?>?> _queueLoadActions = new();
        public static List<int> _queueLoadUID = new();

        /// <summary>Runs on each effect instance the queue completes; script-facing, not a seam: scripts may replace it.</summary>
        public static Action<SceneObject?>? _effectLoadCompleteDel = EffectLoadComplete;

        private static readonly List<LoadInfo> _queueInstancesInfos = new();

        // ---- asynchronous ----

        /// <summary>Loads a template asynchronously, through the load queue unless it is off; answers the request id.</summary>
        public static int GetPrefabAsync(string type, string name, Action<Template?>? onComplete, int uid = -1)
        {
            if (uid == -1) uid = GetUID();
            string path = GetPathFormat(type, name);
            if (!useQueueLoad)
            {
                GetAsset(path, onComplete ?? (_ => { }), uid);
                return uid;
            }
            _queueLoadPaths.Add(path);
            _queueLoadActions.Add(onComplete);
            _queueLoadUID.Add(uid);
            return uid;
        }

        public static int GetUID()
        {
            _uid = _uid == int.MaxValue ? 1 : _uid + 1;
            return _uid;
        }

        public static int GetAsync(string type, string name, Action<SceneObject?>? onComplete) =>
            _ReuseAsync(type, name, null, onComplete, Vector3.Zero, Quaternion.Identity, Vector3.One);

        public static int GetAsync(string type, string name, SceneObject? parent, Action<SceneObject?>? onComplete) =>
            _ReuseAsync(type, name, parent, onComplete, Vector3.Zero, Quaternion.Identity, Vector3.One);

        public static int GetAsync(string type, string name, SceneObject? parent, Action<SceneObject?>? onComplete,
            Vector3 localPosition, Quaternion localRotation, Vector3 localScale) =>
            _ReuseAsync(type, name, parent, onComplete, localPosition, localRotation, localScale);

        /// <summary>An idle instance placed and handed over at once (answer -1), else a queued template load followed by a paced instantiation (answer its id).</summary>
        public static int _ReuseAsync(string type, string name, SceneObject? parent, Action<SceneObject?>? onComplete,
            Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
        {
            UIUtil.RecordResource(type, name);
            string key = PoolKey(type, name);
            var go = GetForPool(key);
            if (go != null)
            {
                Place(go, parent, localPosition, localRotation, localScale);
                onComplete?.Invoke(go);
                return -1;
            }
            int id = GetUID();
            GetPrefabAsync(type, name, prefab =>
            {
                if (prefab == null)
                {
                    onComplete?.Invoke(null);
                    return;
                }
                var info = ObjectPool.GetInstance<LoadInfo>();
                info.path = key;
                info.parent = parent;
                info.onComplete = onComplete;
                info.prefab = prefab;
                info.localPosition = localPosition;
                info.localRotation = localRotation;
                info.localScale = localScale;
                info.uid = id;
                _queueInstancesInfos.Add(info);
            }, id);
            return id;
        }

        public static int GetEffectAsync(string type, string name, SceneObject? parent, Action<SceneObject?>? onComplete) =>
            GetAsync(type, name, parent, go =>
            {
                onComplete?.Invoke(go);
                _effectLoadCompleteDel?.Invoke(go);
            });

        private static void EffectLoadComplete(SceneObject? go)
        {
            if (Alive.Is(go)) WorldSeams.AddEffectControl?.Invoke(go!);
        }

        // ---- the step ----

        /// <summary>The store's per-frame step: delayed recycles, one queued load when paced and allowed, one paced instantiation, the idle check.</summary>
        public static void Step()
        {
            float t = Time.DeltaTime;
            timerHandler(t);
            delayRate = (int)(t / frameDelay) + 1;
            if (_queueLoadPaths.Count > 0)
            {
                loadCount++;
                // At least, not equal: after a slow frame lowers the target the counter must still release the queue.
                if (loadCount >= delayRate * loadFrameDelay)
                {
                    loadCount = 0;
                    if (Assets.LoadingCount < loadingMax)
                    {
                        string path = _queueLoadPaths[0];
                        var cb = _queueLoadActions[0];
                        int uid = _queueLoadUID[0];
                        _queueLoadPaths.RemoveAt(0);
                        _queueLoadActions.RemoveAt(0);
                        _queueLoadUID.RemoveAt(0);
                        GetAsset(path, cb ?? (_ => { }), uid);
                    }
                }
            }
            if (_queueInstancesInfos.Count > 0) Instantiate();
            _checkCacheFrameCount++;
            if (_checkCacheFrameCount >= checkCacheFrame)
            {
                CheckCacheUse();
                _checkCacheFrameCount = 0;
            }
        }

        /// <summary>One paced instantiation step: after the wait, the first pending record becomes a tracked instance and its callback runs.</summary>
        public static void Instantiate()
        {
            instancesCount++;
            if (instancesFrameDelay * delayRate >= instancesCount) return;
            instancesCount = 0;
            if (_queueInstancesInfos.Count == 0) return;
            var info = _queueInstancesInfos[0];
            _queueInstancesInfos.RemoveAt(0);
            SceneObject? go = null;
            string key = info.path ?? "";
            if (Alive.Is(info.prefab))
            {
                go = info.prefab!.Instantiate(Alive.OrNull(info.parent));
                go.Name = StripClone(go.Name);
                go.LocalPosition = info.localPosition;
                go.LocalRotation = info.localRotation;
                go.LocalScale = info.localScale;
                if (!IsGuiKey(key)) Assets.UnLoadAsset(key, false, 1);
                AddAssetRef(key, go);
            }
            var cb = info.onComplete;
            ObjectPool.ReturnInstance(info);
            try { cb?.Invoke(go); }
            catch (Exception ex) { Logger.LogError("Resourcer.Instantiate callback: " + ex); }
        }

        /// <summary>Counts the scheduled recycles down by <paramref name="t"/> seconds and runs those that are due.</summary>
        public static void timerHandler(float t)
        {
            if (_delayDestroy.Count == 0) return;
            foreach (var (go, info) in _delayDestroy.ToArray())
            {
                if (!_delayDestroy.ContainsKey(go)) continue;
                if (!Alive.Is(go))
                {
                    _delayDestroy.Remove(go);
                    ObjectPool.ReturnInstance(info);
                    continue;
                }
                if (info.delay - t <= 0)
                {
                    _delayDestroy.Remove(go);
                    Recycle(go, info.canPool);
                    ObjectPool.ReturnInstance(info);
                }
                else info.delay -= t;
            }
        }

        // ---- clearing ----

        /// <summary>Idle check: every key unused for more than <see cref="clearCacheTime"/> seconds is cleared.</summary>
        public static void CheckCacheUse()
        {
            float now = Now;
            for (int i = _poolerKey.Count - 1; i >= 0; i--)
                if (i < _poolerKey.Count && now - _cacheUseTimes[i] > clearCacheTime) ClearCache(i);
        }

        /// <summary>Clears one key: its idle instances are untracked and destroyed and their references released; smart clearing keeps a key still being loaded.</summary>
        public static void ClearCache(int i)
        {
            if (i < 0 || i >= _poolerKey.Count) return;
            string key = _poolerKey[i];
            if (clearCacheSmart && IsQueued(key)) return;
            var list = _pooler[i];
            _poolerKey.RemoveAt(i);
            _pooler.RemoveAt(i);
            _cacheUseTimes.RemoveAt(i);
            int tracked = 0;
            for (int k = list.Count - 1; k >= 0; k--)
            {
                var go = list[k];
                _idle.Remove(go);
                if (_assets.Remove(go)) tracked++;
                EngineObject.Destroy(go);
            }
            if (tracked > 0) Assets.UnLoadAsset(key, true, tracked);
        }

        public static void ClearCache(string name)
        {
            int i = _poolerKey.LastIndexOf(name);
            if (i >= 0) ClearCache(i);
        }

        /// <summary>Runs the scheduled recycles now, then clears every key; keys kept by smart clearing stay pooled.</summary>
        public static void ClearCacheAll()
        {
            foreach (var (go, info) in _delayDestroy.ToArray())
            {
                Recycle(go, info.canPool);
                ObjectPool.ReturnInstance(info);
            }
            _delayDestroy.Clear();
            for (int i = _poolerKey.Count - 1; i >= 0; i--) ClearCache(i);
        }

        public static void ClearQueueLoad()
        {
            _queueLoadPaths.Clear();
            _queueLoadActions.Clear();
            _queueLoadUID.Clear();
        }

        public static void ClearQueueInstance()
        {
            foreach (var info in _queueInstancesInfos) ObjectPool.ReturnInstance(info);
            _queueInstancesInfos.Clear();
        }

        /// <summary>Forgets every tracked instance without releasing its reference (the manager's full reset releases them all).</summary>
        public static void ClearAsset()
        {
            _assets.Clear();
            _idle.Clear();
        }

        /// <summary>Cancels a request id: its pending instantiations and queued loads go, and the manager drops its callback.</summary>
        public static void RemoveAsync(int uid)
        {
            if (uid == -1) return;
            for (int i = _queueInstancesInfos.Count - 1; i >= 0; i--)
            {
                if (_queueInstancesInfos[i].uid != uid) continue;
                ObjectPool.ReturnInstance(_queueInstancesInfos[i]);
                _queueInstancesInfos.RemoveAt(i);
            }
            for (int i = _queueLoadUID.Count - 1; i >= 0; i--)
            {
                if (_queueLoadUID[i] != uid) continue;
                _queueLoadPaths.RemoveAt(i);
                _queueLoadActions.RemoveAt(i);
                _queueLoadUID.RemoveAt(i);
            }
            Assets.RemoveAsync(uid);
        }

        /// <summary>
        /// The full reset (the asset manager's reset calls it and then releases every record): the holder and
        /// its idle instances go, the queues, the script store and the shader table are emptied, and tracked
        /// instances are forgotten. The delayed-recycle schedule and the texture cache stay.
        /// </summary>
        public static void Clear()
        {
            if (Alive.Is(_gameObjectPool)) EngineObject.DestroyNow(_gameObjectPool);
            _gameObjectPool = null;
            _poolerKey.Clear();
            _pooler.Clear();
            _cacheUseTimes.Clear();
            ClearQueueLoad();
            ClearQueueInstance();
            ClearLuaBytes();
            _missingLuaBundleAlerted = false;
            shaderDict = null;
            ClearAsset();
        }

        /// <summary>Empties the delayed-recycle schedule without running it (tests).</summary>
        internal static void ClearDelayedForTests()
        {
            _delayDestroy.Clear();
        }

        /// <summary>Pending instantiations (tests and the developer overlay).</summary>
        public static int PendingInstantiations => _queueInstancesInfos.Count;

        private static bool IsQueued(string key)
        {
            foreach (var p in _queueLoadPaths)
                if (string.Equals(p, key, StringComparison.OrdinalIgnoreCase)) return true;
            foreach (var info in _queueInstancesInfos)
                if (string.Equals(info.path, key, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }
}
