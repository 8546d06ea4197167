using Runtime;

namespace Core
{
    /// <summary>
    /// The one cache of loaded assets, keyed by lower-cased asset path. A record holds the path's open bundle
    /// and loaded object with a reference count; the bundle and object are released when the count falls to 0.
    /// In update mode bundles come from the cache folder, else the packaged folder; otherwise assets come from
    /// the built-in resources. Asynchronous loads run one request per path with every caller joined to it, and
    /// advance only in <see cref="Step"/>. Main thread only.
    ///
    /// Paths are lower-cased in the caller's own variable: the loading operations take the path by reference
    /// (<c>ref string</c>) and write the lower-cased text back, so a caller that reuses the variable sees lower
    /// case; the forms taking the path by value lower-case a copy.
    /// </summary>
    public sealed partial class AssetMgr
    {
        private static AssetMgr? _instance;

        /// <summary>The one manager, made on first use.</summary>
        public static AssetMgr instance
        {
            get
            {
                if (_instance == null)
                {
                    _instance = new AssetMgr();
                    AssetMgrTick.Ensure();
                }
                return _instance;
            }
        }

        /// <summary>Update mode: bundles from the cache or packaged folder; otherwise the built-in resources.</summary>
        public static bool useUpdate;

        /// <summary>The platform's debug-build flag, read once.</summary>
        public static bool debugFlg = AppState.IsDebugBuild;

        /// <summary>
        /// Who steps the manager each frame, decided here alone: the engine's tick scheduler (<see cref="AssetMgrTick"/>)
        /// while this is true, the launcher once it calls <see cref="StepFromLauncher"/>, so no frame steps it twice.
        /// </summary>
        public static bool stepByTick = true;

        /// <summary>The launcher's frame: from now on the launcher steps the manager (once a frame) and the tick scheduler does not.</summary>
        public static void StepFromLauncher()
        {
            stepByTick = false;
            instance.Step();
        }

        internal readonly Dictionary<string, AssetInfo> _assets = new(StringComparer.Ordinal);
        private readonly Dictionary<string, LoadInfo> _loadingInfo = new(StringComparer.Ordinal);
        private readonly List<AssetInfo> _bundleHandleWaits = new();

        public string _sceneDir = AssetConst.GetAssetDir(AssetType.scene);
        public string? _lastBundleLevel;
        public string? _lastBundleLevelGroup;
        public Dictionary<string, EngineObject> _resdientObjects = new();
        public double _lastUnloadTime;
        public int gcFlg;
        public bool printUseAssets;
        public List<string> useAssets = new();

        public int loadingCount => _loadingInfo.Count;

        /// <summary>The asset's name inside its bundle: the text after the last "/".</summary>
        internal static string NameInBundle(string path)
        {
            int i = path.LastIndexOf('/');
            return i >= 0 ? path[(i + 1)..] : path;
        }

        private static double RealTime => World.Current.Time.RealSinceStart;

        // ---- records ----

        /// <summary>The record of a path for a load: its count goes up by one when it exists.</summary>
        private AssetInfo? GetAssetIn(string path)
        {
            if (!_assets.TryGetValue(path, out var info)) return null;
            info.cite++;
            return info;
        }

        /// <summary>Adds a record for the path when it has none (an existing one keeps its bundle and object), then counts one reference.</summary>
        public void UpdateAsset(string path, AssetPackage? ab, EngineObject? obj, AssetType t)
        {
            if (path == null) return;
            if (!_assets.TryGetValue(path, out var info))
            {
                Logger.Log("UpdateAsset " + path);
                info = ObjectPool.GetInstance<AssetInfo>();
                info.ab = ab;
                info.obj = obj;
                info.type = t;
                _assets[path] = info;
            }
            info.cite++;
        }

        public AssetPackage? GetAssetsAB(string path) => path != null && _assets.TryGetValue(path, out var info) ? info.ab : null;

        /// <summary>The record of a path (tests and diagnostics), by the exact key.</summary>
        public AssetInfo? GetAssetInfo(string path) => path != null && _assets.TryGetValue(path, out var info) ? info : null;

        /// <summary>
        /// Releases <paramref name="num"/> references (<paramref name="full"/>) or only the bundle's file data.
        /// A count never goes below 0; a stay-listed path keeps its record at 0.
        /// </summary>
        public void UnLoadAsset(string path, bool full = true, int num = 1)
        {
            if (string.IsNullOrEmpty(path)) return;
            string key = path.ToLowerInvariant();
            if (!_assets.TryGetValue(key, out var info)) return;
            if (!full)
            {
                info.ab?.ReleaseData();
                return;
            }
            if (num < 0) return;
            info.cite = Math.Max(0, info.cite - num);
            if (info.cite > 0 || IsStayInMemory(key)) return;
            _assets.Remove(key);
            ReleaseRecord(info);
        }

        private static bool IsStayInMemory(string key)
        {
            foreach (var p in AssetConst.stayMemery)
                if (string.Equals(p, key, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }

        private static void ReleaseRecord(AssetInfo info)
        {
            info.ab?.Unload(true);
            // Object templates are left to the platform: live copies may still refer to them.
            if (info.obj is Asset a && a is not Template && Alive.Is(a))
            {
                if (info.ab == null) BuiltInResources.Unload(a);
                EngineObject.DestroyNow(a);
            }
            ObjectPool.ReturnInstance(info);
        }

        /// <summary>Releases every record, whatever its count and the stay list.</summary>
        public void UnloadAll()
        {
            var all = _assets.Values.ToList();
            _assets.Clear();
            foreach (var info in all) ReleaseRecord(info);
        }

        public string GetCacheInfo()
        {
            var sb = new System.Text.StringBuilder();
            foreach (var kv in _assets) sb.Append(kv.Key).Append(':').Append(kv.Value).Append('\n');
            return sb.ToString();
        }

        // ---- synchronous loads ----

        public T? GetAsset<T>(string path, AssetType type, bool isPack = false) where T : Asset => GetAsset<T>(ref path, type, isPack);

        /// <summary>The asset of the path, loaded now; none (logged) when it cannot be had. The path comes back lower-cased.</summary>
        public T? GetAsset<T>(ref string path, AssetType type, bool isPack = false) where T : Asset
        {
            if (path == null) return null;
            path = path.ToLowerInvariant();
            Logger.Log(string.Format("AssetMgr.GetAsset : path={0} ; type={1} ; isPack={2}", path, type, isPack));
            if (RarCompress.IsFileDeCompressing(path))
            {
                Logger.LogError("AssetMgr.GetAsset : file is Decompressing . path={0}", path);
                return null;
            }
            var kind = AssetConst.GetAssetType(path);
            var info = GetAssetIn(path);
            T? res = null;
            if (info != null)
            {
                if (isPack || AssetConst.IsPackBundle(kind))
                {
                    res = info.ab is { IsUnloaded: false } pack ? pack.MainAsset as T : null;
                    if (res == null) GiveBack(info);
                    return res;
                }
                if (Alive.Is(info.obj))
                {
                    // A live object of another kind is not replaced: the other holders keep theirs.
                    res = info.obj as T;
                    if (res == null)
                    {
                        GiveBack(info);
                        Logger.LogError("AssetMgr.GetAsset res is null ! type={0},path={1},resType={2}", kind, path, typeof(T).Name);
                    }
                    return res;
                }
            }

            string name = NameInBundle(path);
            if (useUpdate)
            {
                var ab = VersionMgr.instance.CreateFromCache(path);
                if (ab == null)
                {
                    Logger.Log("AssetMgr.GetAsset : path=" + path);
                    ab = BundleCreater.GetBundleByPath(path, cacheTried: true);
                    if (ab != null) Logger.Log("AssetMgr.GetAsset : assetName=" + name);
                    else Logger.Log("Preload error::>>" + path);
                }
                if (ab != null)
                {
                    res = kind == AssetType.scene ? null : ab.LoadAsset<T>(name);
                    Keep(path, ab, res, kind, info);
                    if (kind == AssetType.scene) return null; // a scene bundle has no object: the bundle is the answer
                }
            }
            else
            {
                res = BuiltInResources.Load<T>(path);
                if (res != null && info != null) info.obj = res;
                else if (res != null && debugFlg) UpdateAsset(path, null, res, kind);
            }

            if (res == null)
            {
                if (info != null) GiveBack(info);
                Logger.LogError("AssetMgr.GetAsset res is null ! type={0},path={1},resType={2}", kind, path, typeof(T).Name);
            }
            return res;
        }

        /// <summary>Undoes the reference a lookup took for a load that then failed.</summary>
        private static void GiveBack(AssetInfo info) => info.cite = Math.Max(0, info.cite - 1);

        /// <summary>
        /// Records what a load produced. A bundle that gave no object (outside scenes) is closed again and nothing
        /// is recorded; a record that existed (its object gone) takes the new object and bundle.
        /// </summary>
        private void Keep(string path, AssetPackage ab, EngineObject? obj, AssetType kind, AssetInfo? existing)
        {
            if (obj == null && kind != AssetType.scene)
            {
                if (existing == null || !ReferenceEquals(existing.ab, ab)) ab.Unload(true);
                return;
            }
            if (existing != null)
            {
                if (!ReferenceEquals(existing.ab, ab))
                {
                    existing.ab?.Unload(false);
                    existing.ab = ab;
                }
                existing.obj = obj;
                return;
            }
            UpdateAsset(path, ab, obj, kind);
        }

        public T? GetAssetWithoutCache<T>(string path) where T : Asset => GetAssetWithoutCache<T>(ref path);

        /// <summary>One object from the path's bundle (cache, else packaged; never the scrambled form); the bundle is closed at once and nothing recorded.</summary>
        public T? GetAssetWithoutCache<T>(ref string path) where T : Asset
        {
            if (path == null || RarCompress.IsFileDeCompressing(path.ToLowerInvariant())) return null;
            if (printUseAssets) ListUse(path, log: false);
            path = path.ToLowerInvariant();
            var ab = BundleCreater.GetBundle(path);
            if (ab == null) return null;
            var obj = ab.LoadAsset<T>(NameInBundle(path));
            ab.Unload(false);
            return obj;
        }

        public T? GetAssetsFromAB<T>(string path, AssetType t) where T : Asset => GetAssetsFromAB<T>(ref path, t);

        /// <summary>One object from the path's bundle, recorded; without the cache lookup. Falls back to the built-in resources.</summary>
        public T? GetAssetsFromAB<T>(ref string path, AssetType t) where T : Asset
        {
            if (path == null) return null;
            Logger.Log("AssetMgr.GetAssetsFromAB : path=" + path);
            path = path.ToLowerInvariant();
            T? obj = null;
            var ab = BundleCreater.GetBundleByPath(path);
            if (ab != null)
            {
                obj = ab.LoadAsset<T>(NameInBundle(path));
                if (obj != null) UpdateAsset(path, ab, obj, t);
                else ab.Unload(true);
            }
            if (obj == null)
            {
                Logger.Log("AssetMgr.GetAssetsFromAB : not in a bundle, built-in resources: " + path);
                obj = BuiltInResources.Load<T>(path);
            }
            return obj;
        }

        /// <summary>Offered for callers that expect it; does nothing.</summary>
        public void GetStreamAssetAsycn<T>(string path, AssetType type, Action<T?>? cb) where T : Asset { }

        // ---- asynchronous loads ----

        public void GetAssetAsync<T>(string path, AssetType type, Action<T?>? cb, Action<float>? progress = null, bool isPack = false, int uid = -1)
            where T : Asset => GetAssetAsync(ref path, type, cb, progress, isPack, uid);

        /// <summary>
        /// Loads the path's asset over frames; <paramref name="cb"/> gets it (or none) in a later <see cref="Step"/>,
        /// or at once when it is cached. The path comes back lower-cased. <paramref name="uid"/> identifies the
        /// request for <see cref="RemoveAsync"/> (-1: not cancellable one by one).
        /// </summary>
        public void GetAssetAsync<T>(ref string path, AssetType type, Action<T?>? cb, Action<float>? progress = null, bool isPack = false, int uid = -1)
            where T : Asset
        {
            if (path == null) return;
            path = path.ToLowerInvariant();
            if (RarCompress.IsFileDeCompressing(path)) return;
            if (printUseAssets) ListUse(path, log: true);

            var kind = AssetConst.GetAssetType(path);
            var info = GetAssetIn(path);
            if (info != null)
            {
                if (isPack || AssetConst.IsPackBundle(kind)) return;
                if (Alive.Is(info.obj))
                {
                    cb?.Invoke(info.obj as T);
                    return;
                }
            }

            string key = path;
            if (_loadingInfo.TryGetValue(key, out var inFlight))
            {
                Join(inFlight, key, kind, cb, uid, "repeat load _____:type={0},path={1},resType={2}");
                return;
            }

            var li = new LoadInfo { path = key, assetType = typeof(T), progress = progress };
            string failText;
            if (useUpdate && VersionMgr.instance.HasUpdate(key))
            {
                string? url = SafeUrl(VersionMgr.instance.GetUpdateAssetsPath(key) ?? AssetConst.www_localCacheURI, key);
                if (url != null)
                {
                    Logger.Log(url);
                    li.www = WebFetch.Get(url);
                }
                failText = "GetUpdateAssetsAsycn not found:type={0},path={1},resType={2}";
            }
            else if (!useUpdate || AssetConst.InResoures(kind))
            {
                li.rr = BuiltInResources.LoadAsync(key, typeof(T));
                failText = "BuiltInResources.LoadAsync not found:type={0},path={1},resType={2}";
            }
            else
            {
                string? url = BundleCreater.GetBundleWWWPath(key);
                li.url = url;
                if (url != null)
                {
                    Logger.Log(url);
                    li.www = WebFetch.Get(url);
                }
                failText = "www_localCacheURI not found:type={0},path={1},resType={2}";
            }
            Join(li, key, kind, cb, uid, failText);
            _loadingInfo[key] = li;
        }

        /// <summary>The address of an updated path's bundle under the given cache address; none when the path would leave the cache.</summary>
        private static string? SafeUrl(string root, string path)
        {
            if (!SafePath.TryJoin("/cache", path + AssetConst.BUNDLE_EXTENSION, out _, out var reason))
            {
                Logger.LogError("AssetMgr: refused path '{0}': {1}", path, reason);
                return null;
            }
            return root + path + AssetConst.BUNDLE_EXTENSION;
        }

        /// <summary>Adds one caller to a load: its completion records a success and answers unless it was cancelled.</summary>
        private void Join<T>(LoadInfo li, string path, AssetType kind, Action<T?>? cb, int uid, string failText) where T : Asset
        {
            li.uids.Add(uid);
            li.cbs.Add((ab, obj) =>
            {
                bool ok;
                T? answer = null;
                if (kind == AssetType.scene)
                {
                    ok = ab != null;
                    if (ok) UpdateAsset(path, ab, null, kind);
                }
                else
                {
                    // A bundle without the asset is a failure: the caller gets none and nothing is recorded.
                    ok = obj != null;
                    if (ok)
                    {
                        answer = obj as T;
                        UpdateAsset(path, ab, obj, kind);
                    }
                }
                if (!ok) Logger.LogError(string.Format(failText, kind, path, typeof(T).Name));
                if (uid == -1 || li.uids.Contains(uid)) cb?.Invoke(answer);
                else if (ok) li.removeCount++;
            });
        }

        private void ListUse(string path, bool log)
        {
            if (useAssets.Contains(path)) return;
            useAssets.Add(path);
            useAssets.Sort(StringComparer.Ordinal);
            if (log) Logger.LogWarning(string.Join("\n", useAssets));
        }

        /// <summary>Cancels the request <paramref name="uid"/> in every load in flight: it will not be called back.</summary>
        public void RemoveAsync(int uid)
        {
            if (uid == -1) return;
            foreach (var li in _loadingInfo.Values)
            {
                int i = li.uids.LastIndexOf(uid);
                if (i >= 0) li.uids[i] = -1;
            }
        }

        /// <summary>Drops every load in flight without calling anyone back.</summary>
        public void ClearLoaders()
        {
            foreach (var li in _loadingInfo.Values) li.Abort();
            _loadingInfo.Clear();
        }

        /// <summary>Turns every request id in flight into -1 (requests made with -1 are still called back).</summary>
        public void ClearLoadersCallback()
        {
            foreach (var li in _loadingInfo.Values)
                for (int i = 0; i < li.uids.Count; i++) li.uids[i] = -1;
        }

        /// <summary>Advances every load in flight; a finished one leaves the table, then completes. One load failing does not stop the others.</summary>
        public void AsyncLoadHandler()
        {
            if (_loadingInfo.Count == 0) return;
            var paths = _loadingInfo.Keys.ToArray();
            foreach (var p in paths)
            {
                if (!_loadingInfo.TryGetValue(p, out var li)) continue;
                bool finished;
                try { finished = li.Step(); }
                catch (Exception e)
                {
                    Logger.LogError("AssetMgr load of {0} failed: {1}", p, e.Message);
                    finished = true;
                }
                if (!finished) continue;
                _loadingInfo.Remove(p);
                try { li.onDone(this); }
                catch (Exception e) { Logger.LogError("AssetMgr completion of {0} failed: {1}\n{2}", p, e.Message, e.StackTrace); }
            }
        }

        /// <summary>Walks the delayed-release list (nothing in this system adds to it).</summary>
        public void CheckClearMirror()
        {
            for (int i = _bundleHandleWaits.Count - 1; i >= 0; i--)
            {
                var info = _bundleHandleWaits[i];
                if (--info.createStep > 0) continue;
                _bundleHandleWaits.RemoveAt(i);
                info.ab?.ReleaseData();
            }
        }

        // ---- scenes ----

        private void RememberScene(string level)
        {
            string group = AssetConst.GetSceneCom(AssetConst.GetSceneGroup(level));
            _lastBundleLevel = _sceneDir + level;
            _lastBundleLevelGroup = _sceneDir + group + "/" + group;
        }

        /// <summary>Loads the scene's group bundle, then the scene's own (progress 0..0.5, then 0.5..1); <paramref name="onCompleted"/> gets the scene load's answer.</summary>
        public void LoadUpdateScene(string level, Action<float>? onProgress, Action<object?>? onCompleted)
        {
            if (level == null) return;
            RememberScene(level);
            string groupPath = _lastBundleLevelGroup!;
            GetAssetAsync<Asset>(ref groupPath, AssetType.scene, _ =>
            {
                string scenePath = _lastBundleLevel ?? "";
                GetAssetAsync<Asset>(ref scenePath, AssetType.scene, r => onCompleted?.Invoke(r),
                    p => onProgress?.Invoke(0.5f + p * 0.5f), false, -1);
                _lastBundleLevel = scenePath;
            }, p => onProgress?.Invoke(p * 0.5f), false, -1);
            _lastBundleLevelGroup = groupPath;
        }

        /// <summary>The same two loads done at once; <paramref name="onCompleted"/> gets the scene load's answer.</summary>
        public void LoadUpdateSceneEx(string level, Action<float>? onProgress, Action<object?>? onCompleted)
        {
            if (level == null) return;
            RememberScene(level);
            string groupPath = _lastBundleLevelGroup!, scenePath = _lastBundleLevel!;
            GetAsset<Asset>(ref groupPath, AssetType.scene);
            var r = GetAsset<Asset>(ref scenePath, AssetType.scene);
            _lastBundleLevelGroup = groupPath;
            _lastBundleLevel = scenePath;
            onCompleted?.Invoke(r);
        }

        public bool HasSceneUpdate(string level) => VersionMgr.instance.HasUpdate(_sceneDir + level);

        public void DestroyLastScene()
        {
            if (_lastBundleLevel == null) return;
            UnLoadAsset(_lastBundleLevel, true, 1);
            if (_lastBundleLevelGroup != null) UnLoadAsset(_lastBundleLevelGroup, true, 1);
            _lastBundleLevel = null;
            _lastBundleLevelGroup = null;
        }

        public void DestroyScene(string bundleLevel, string bundleLevelGroup)
        {
            UnLoadAsset(bundleLevel, true, 1);
            UnLoadAsset(bundleLevelGroup, true, 1);
        }

        public void CleanSceneBundle()
        {
            if (_lastBundleLevel == null) return;
            UnLoadAsset(_lastBundleLevel, false, 1);
            if (_lastBundleLevelGroup != null) UnLoadAsset(_lastBundleLevelGroup, false, 1);
        }

        public string? GetSceneLevel() => _lastBundleLevel;

        public string? GetSceneLevelGroup() => _lastBundleLevelGroup;

        // ---- resident objects ----

        public bool RegisterDontDestroyObject(string name, EngineObject? o)
        {
            if (string.IsNullOrEmpty(name) || !Alive.Is(o) || _resdientObjects.ContainsKey(name)) return false;
            switch (o)
            {
                case SceneObject so: so.KeepAcrossLoads(); break;
                case Component c: c.Owner.KeepAcrossLoads(); break;
            }
            _resdientObjects[name] = o!;
            return true;
        }

        public void DestroyDontDestroyObject(string name)
        {
            if (name == null || !_resdientObjects.Remove(name, out var o)) return;
            EngineObject.Destroy(o);
        }

        /// <summary>Forgets and destroys every resident object (also a single one).</summary>
        public void DestroyAllDontDestroyObject()
        {
            if (_resdientObjects.Count == 0) return;
            var all = _resdientObjects.Values.ToList();
            _resdientObjects.Clear();
            foreach (var o in all) EngineObject.Destroy(o);
        }

        // ---- collection and lifecycle ----

        /// <summary>Runs a collection unless one ran less than 2 seconds ago (real time); <paramref name="force"/> always runs.</summary>
        public void GC_ing(bool force)
        {
            double now = RealTime;
            if (!force && now - _lastUnloadTime < 2.0) return;
            System.GC.Collect();
            _lastUnloadTime = now;
            if (debugFlg && force) Logger.Log(GetCacheInfo());
        }

        /// <summary>Cancels a pending delayed collection.</summary>
        public void GC(bool force) => gcFlg = 0;

        public void Init() { }

        /// <summary>Advances the loads in flight, the delayed-release list and the delayed collection. Called once a frame.</summary>
        public void Step()
        {
            AsyncLoadHandler();
            CheckClearMirror();
            if (gcFlg > 0)
            {
                gcFlg--;
                if (gcFlg == 0) GC_ing(false);
            }
        }

        /// <summary>The full reset: avatar clip caches, record pool, resource store, resident objects, loads in flight and every record.</summary>
        public void Clear()
        {
            Avtar.Clear();
            ObjectPool.Clear();
            Core.Utilities.Resourcer.Clear();
            DestroyAllDontDestroyObject();
            _bundleHandleWaits.Clear();
            ClearLoaders();
            UnloadAll();
            gcFlg = 0;
        }

        /// <summary>Replaces the manager by a fresh one (tests).</summary>
        internal static void ResetForTests()
        {
            _instance?.ClearLoaders();
            _instance?.UnloadAll();
            _instance = null;
            useUpdate = false;
            stepByTick = true;
        }
    }
}
