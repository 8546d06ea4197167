namespace Core
{
    /// <summary>
    /// Per-type stacks of idle small records, so per-frame paths and the connection threads reuse records
    /// instead of allocating. Every map and list access runs under one pool lock; the record's own reset
    /// runs outside it.
    /// </summary>
    public static class ObjectPool
    {
        /// <summary>Per-type limit. The check is "count greater than", so a list holds up to maxNum + 1 records.</summary>
        public static int maxNum = 8196;

        private static readonly Dictionary<Type, List<object>> _pool = new();
        // Same records as _pool, by reference, so the double-return test does not scan a long list.
        private static readonly Dictionary<Type, HashSet<object>> _idle = new();
        private static readonly object _lock = new();

        public static T GetInstance<T>(Type? type = null) where T : IClear
        {
            type ??= typeof(T);
            lock (_lock)
            {
                var list = ListOf(type);
                if (list.Count > 0)
                {
                    int last = list.Count - 1;
                    object o = list[last];
                    list.RemoveAt(last);
                    Idle(type).Remove(o);
                    return (T)o;
                }
            }
            return (T)Activator.CreateInstance(type)!;
        }

        public static void ReturnInstance<T>(T o, Type? type = null) where T : IClear
        {
            if (o == null) return;
            type ??= typeof(T);
            o.Clear();
            lock (_lock)
            {
                var list = ListOf(type);
                if (list.Count > maxNum) return;
                if (!Idle(type).Add(o))
                {
                    Logger.LogError("ReturnInstance Exists:type={0}", type.Name);
                    return;
                }
                list.Add(o);
            }
        }

        /// <summary>Registers a new empty list for the type and returns it.</summary>
        public static List<object> AddType(Type type)
        {
            lock (_lock)
            {
                var list = new List<object>();
                _pool[type] = list;
                _idle[type] = new HashSet<object>(ReferenceEqualityComparer.Instance);
                return list;
            }
        }

        public static void Clear()
        {
            lock (_lock)
            {
                foreach (var list in _pool.Values) list.Clear();
                _pool.Clear();
                _idle.Clear();
            }
        }

        public static void Clear(Type type)
        {
            lock (_lock)
            {
                if (!_pool.TryGetValue(type, out var list)) return;
                list.Clear();
                _pool.Remove(type);
                _idle.Remove(type);
            }
        }

        /// <summary>Idle records of a type (for diagnostics and tests).</summary>
        public static int Count(Type type)
        {
            lock (_lock) return _pool.TryGetValue(type, out var list) ? list.Count : 0;
        }

        private static HashSet<object> Idle(Type type)
        {
            if (!_idle.TryGetValue(type, out var set))
            {
                set = new HashSet<object>(ReferenceEqualityComparer.Instance);
                _idle[type] = set;
            }
            return set;
        }

        private static List<object> ListOf(Type type)
        {
            if (!_pool.TryGetValue(type, out var list))
            {
                list = new List<object>();
                _pool[type] = list;
            }
            return list;
        }
    }
}
