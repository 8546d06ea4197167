using System.Collections;
using Runtime;

namespace Core
{
    /// <summary>
    /// The older bundle list's loader registry. At most <see cref="MAX_LOAD_COUNT_SAME_TIME"/> loads run at once;
    /// loads beyond that wait for a routine on the engine that checks at once and then every 0.2 s of game time.
    /// </summary>
    public sealed class BundleManager : IBundleManager
    {
        public const int MAX_LOAD_COUNT_SAME_TIME = 5;
        public const float WaitCheckSeconds = 0.2f;

        private static readonly BundleManager _instance;

        static BundleManager() => _instance = new BundleManager();

        public static BundleManager instance => _instance;

        private readonly Dictionary<string, IBundleLoader> _loaders = new(StringComparer.Ordinal);
        private int _running;
        private readonly Queue<(BundleLoader Loader, Action? Ok, Action? Err)> _waiting = new();
        private bool _gateRunning;

        public BundleManager()
        {
            if (_instance != null) throw new InvalidOperationException("Error: Please use instance to get BundleManager.");
        }

        /// <summary>Loads started and not yet ended.</summary>
        public int runningCount => _running;

        public IBundleLoader? Get(string id) => id != null && _loaders.TryGetValue(id, out var l) ? l : null;

        public IBundleLoader? GetByContentName(string name) =>
            _loaders.Values.FirstOrDefault(l => l.bundle != null && !string.IsNullOrEmpty(name) && l.bundle.Contains(name));

        public IBundleLoader? GetByContentNameAndType<T>(string name) where T : Asset =>
            _loaders.Values.FirstOrDefault(l => l.bundle != null && !string.IsNullOrEmpty(name) && l.bundle.Contains(name) && l.GetAsset<T>(name) != null);

        public T? GetAsset<T>(string name) where T : Asset
        {
            foreach (var l in _loaders.Values)
                if (l.bundle != null && !string.IsNullOrEmpty(name) && l.bundle.Contains(name) && l.GetAsset<T>(name) is { } a) return a;
            return null;
        }

        public Dictionary<string, IBundleLoader> GetAllBundleLoader() => _loaders;

        public IBundleLoader? Load(VersionBundle? item, Action? loadComplete, Action? loadError)
        {
            if (item == null)
            {
                Logger.LogError("Not found the item");
                loadError?.Invoke();
                return null;
            }
            if (_loaders.TryGetValue(item.id, out var existing))
            {
                if (existing.isLoadComplete)
                {
                    loadComplete?.Invoke();
                    return existing;
                }
                if (!existing.isLoadEnd)
                {
                    existing.WaitLoad(loadComplete, loadError);
                    return existing;
                }
                Unload(item.id, true); // ended without completing: start afresh
            }
            var loader = new BundleLoader(item);
            _loaders[item.id] = loader;
            if (_running < MAX_LOAD_COUNT_SAME_TIME && _waiting.Count == 0) StartLoad(loader, loadComplete, loadError);
            else
            {
                _waiting.Enqueue((loader, loadComplete, loadError));
                if (!_gateRunning)
                {
                    _gateRunning = true;
                    if (!VersionManager.StartRoutine(Gate())) StartWaiting(int.MaxValue); // no engine: nothing could wait
                }
            }
            return loader;
        }

        /// <summary>
        /// One routine for every waiting load, checking at once and then every 0.2 s of game time, starting them in
        /// order as slots free up: loads that wait cost nothing per frame, and no routine per load.
        /// </summary>
        private IEnumerator Gate()
        {
            while (true)
            {
                StartWaiting(MAX_LOAD_COUNT_SAME_TIME);
                if (_waiting.Count == 0) break;
                yield return new WaitSeconds(WaitCheckSeconds);
            }
            _gateRunning = false;
        }

        private void StartWaiting(int limit)
        {
            while (_waiting.Count > 0 && _running < limit)
            {
                var (loader, ok, err) = _waiting.Dequeue();
                StartLoad(loader, ok, err);
            }
            if (limit == int.MaxValue) _gateRunning = false;
        }

        private void StartLoad(BundleLoader loader, Action? loadComplete, Action? loadError)
        {
            _running++;
            loader.Load(() => { _running--; loadComplete?.Invoke(); }, () => { _running--; loadError?.Invoke(); });
        }

        public List<IBundleLoader?> Loads(IList<VersionBundle?> items, Action? loadComplete, Action? loadError)
        {
            var list = new List<IBundleLoader?>(items?.Count ?? 0);
            if (items == null || items.Count == 0) return list;
            int left = items.Count;
            bool failed = false;
            void Ended(bool ok)
            {
                failed |= !ok;
                if (--left > 0) return;
                if (failed) loadError?.Invoke();
                else loadComplete?.Invoke();
            }
            foreach (var item in items) list.Add(Load(item, () => Ended(true), () => Ended(false)));
            return list;
        }

        public void UnloadUnusedAssets() => Runtime.BuiltInResources.UnloadUnused();

        public void Unloads(IEnumerable<string> ids, bool unloadAllLoadedObjects)
        {
            foreach (var id in ids.ToArray()) Unload(id, unloadAllLoadedObjects);
        }

        public void Unload(string id, bool unloadAllLoadedObjects)
        {
            if (id == null || !_loaders.Remove(id, out var loader))
            {
                Logger.LogError("Error: Not exist IBundleLoader about " + id);
                return;
            }
            loader.Unload(unloadAllLoadedObjects);
        }

        /// <summary>Forgets every loader (tests).</summary>
        internal void ResetForTests()
        {
            _loaders.Clear();
            _waiting.Clear();
            _gateRunning = false;
            _running = 0;
        }
    }
}
