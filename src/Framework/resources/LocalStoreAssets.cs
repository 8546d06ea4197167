using Runtime;

namespace Core.Utilities
{
    /// <summary>
    /// Stands in for the asset manager until it is in: one counted record per lower-cased asset path, bundles
    /// opened from the cache folder, else the packaged folder (update mode), or objects from the built-in
    /// resources (every load is recorded, as a debug build does). Asynchronous loads complete in the next
    /// <see cref="Step"/>, one load per path with every request joined to it.
    /// </summary>
    public sealed class LocalStoreAssets : IStoreAssets
    {
        private sealed class Record
        {
            public int Count;
            public AssetPackage? Bundle;
            public object? Obj;
        }

        private sealed class Pending
        {
            public readonly List<(Func<object?> Load, Action<object?>? Done, int Uid)> Requests = new();
        }

        private readonly Dictionary<string, Record> _records = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Pending> _loading = new(StringComparer.Ordinal);

        public bool UseUpdate { get; set; }

        public int LoadingCount => _loading.Count;

        /// <summary>The record count of a path, 0 when it has none.</summary>
        public int CountOf(string path) => _records.TryGetValue(path.ToLowerInvariant(), out var r) ? r.Count : 0;

        public T? GetAsset<T>(string path) where T : class
        {
            if (string.IsNullOrEmpty(path)) return null;
            string key = path.ToLowerInvariant();
            var kind = AssetConst.GetAssetType(key);
            if (_records.TryGetValue(key, out var rec))
            {
                rec.Count++;
                if (AssetConst.IsPackBundle(kind)) return rec.Bundle?.MainAsset as T;
                if (Alive.Is(rec.Obj) && rec.Obj is T cached) return cached;
            }
            Type type = typeof(Asset).IsAssignableFrom(typeof(T)) ? typeof(T) : typeof(Asset);
            object? obj = null;
            AssetPackage? bundle = rec?.Bundle;
            if (UseUpdate)
            {
                if (bundle == null || bundle.IsUnloaded || bundle.IsDataReleased && !bundle.Contains(key)) bundle = GetBundleByPath(key);
                obj = bundle?.LoadAsset(key, type);
            }
            else obj = BuiltInResources.Load(key, type);

            if (rec != null)
            {
                rec.Obj = obj;
                rec.Bundle = bundle;
            }
            else if (obj != null || bundle != null)
            {
                Logger.Log("UpdateAsset " + key);
                _records[key] = new Record { Count = 1, Bundle = bundle, Obj = obj };
            }
            if (obj == null)
                Logger.LogError(string.Format("AssetMgr.GetAsset res is null ! type={0},path={1},resType={2}", kind, key, typeof(T).Name));
            return obj as T;
        }

        public void GetAssetAsync<T>(string path, Action<T?>? onComplete, int uid) where T : class
        {
            if (string.IsNullOrEmpty(path))
            {
                onComplete?.Invoke(null);
                return;
            }
            string key = path.ToLowerInvariant();
            if (!_loading.TryGetValue(key, out var p)) _loading[key] = p = new Pending();
            p.Requests.Add((() => GetAsset<T>(key), onComplete == null ? null : o => onComplete(o as T), uid));
        }

        public T? GetAssetWithoutCache<T>(string path) where T : class
        {
            if (string.IsNullOrEmpty(path)) return null;
            string key = path.ToLowerInvariant();
            Type type = typeof(Asset).IsAssignableFrom(typeof(T)) ? typeof(T) : typeof(Asset);
            if (!UseUpdate) return BuiltInResources.Load(key, type) as T;
            var bundle = GetBundleByPath(key);
            var obj = bundle?.LoadAsset(key, type);
            bundle?.ReleaseData();
            return obj as T;
        }

        public AssetPackage? GetAssetsAB(string path) => _records.TryGetValue(path, out var r) ? r.Bundle : null;

        public void UnLoadAsset(string path, bool full, int num)
        {
            if (string.IsNullOrEmpty(path)) return;
            string key = path.ToLowerInvariant();
            if (!_records.TryGetValue(key, out var rec)) return;
            if (!full)
            {
                rec.Bundle?.ReleaseData();
                return;
            }
            rec.Count -= num;
            if (rec.Count > 0 || AssetConst.stayMemery.Any(s => string.Equals(s, key, StringComparison.OrdinalIgnoreCase))) return;
            _records.Remove(key);
            rec.Bundle?.Unload(true);
            if (rec.Obj is Asset a)
            {
                BuiltInResources.Unload(a);
                if (a is not Template) EngineObject.DestroyNow(a);
            }
        }

        public void RemoveAsync(int uid)
        {
            if (uid == -1) return;
            foreach (var p in _loading.Values)
            {
                for (int i = p.Requests.Count - 1; i >= 0; i--)
                {
                    if (p.Requests[i].Uid != uid) continue;
                    p.Requests.RemoveAt(i);
                    break;
                }
            }
        }

        public AssetPackage? GetBundleByPath(string path)
        {
            string rel = path.ToLowerInvariant() + AssetConst.BUNDLE_EXTENSION;
            foreach (string root in new[] { AssetConst.localCacheURI, AssetConst.localStreamURI })
            {
                string? file = SafePath.Join(root, rel);
                if (file != null && File.Exists(file)) return AssetPackage.OpenFile(file);
            }
            return null;
        }

        public void Step()
        {
            if (_loading.Count == 0) return;
            foreach (var key in _loading.Keys.ToArray())
            {
                if (!_loading.Remove(key, out var p)) continue;
                foreach (var (load, done, _) in p.Requests)
                {
                    object? obj;
                    try { obj = load(); }
                    catch (Exception ex)
                    {
                        Logger.LogError(ex.ToString());
                        obj = null;
                    }
                    try { done?.Invoke(obj); }
                    catch (Exception ex) { Logger.LogError(ex.ToString()); }
                }
            }
        }

        /// <summary>Forgets every record (bundles unloaded) and every load in flight.</summary>
        public void Clear()
        {
            foreach (var key in _records.Keys.ToArray()) UnLoadAsset(key, true, int.MaxValue / 2);
            _records.Clear();
            _loading.Clear();
        }
    }
}
