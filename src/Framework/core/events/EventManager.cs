using Core.Interface;
using Runtime;
using Scripting;

namespace Core.Manager
{
    /// <summary>
    /// The scripts' event bus. Listeners are script functions kept per context object (a script table, a
    /// component, a connection), event name and tag. <see cref="Trigger"/> calls them at once on the caller's
    /// thread; <see cref="Dispatch"/> may be called from any thread and queues the event until <see cref="Update"/>
    /// (called by the scripts every frame on the main thread) drains the queue.
    /// </summary>
    /// <remarks>
    /// The listener table changes on the main thread only. Changes of its context entries and the context test
    /// of <see cref="Dispatch"/> take the queue's lock, so a pool thread never reads the table while it changes;
    /// the lock is held for a single look-up, enqueue or dequeue, never while script code runs.
    /// </remarks>
    public class EventManager : ITickObject
    {
        private static EventManager? _instance;
        private static readonly object InstanceLock = new();

        /// <summary>Seconds of drained frame time between purges of dead listeners.</summary>
        public float weakReferenceGCDelay = 30f;

        private float _weakReferenceGCTime;

        /// <summary>Limit the work of one drain to <see cref="QueueProcessTime"/> (set by the scripts).</summary>
        public bool LimitQueueProcesing;

        /// <summary>The drain's limit, counted in frame times: one event adds one frame time to the sum.</summary>
        public float QueueProcessTime;

        private readonly Dictionary<object, Dictionary<string, List<EventReference>>> _listenerTable = new();
        private readonly Queue<Event> _eventQueue = new();
        private readonly object lockObject = new();

        /// <summary>The shared bus, made on first use (from any thread).</summary>
        public static EventManager instance
        {
            get
            {
                var bus = Volatile.Read(ref _instance);
                if (bus != null) return bus;
                lock (InstanceLock) return _instance ??= new EventManager();
            }
        }

        /// <summary>
        /// Registers the bus as a tick object (once: every script start may call it). The engine does not call
        /// tick objects, so the drain still needs the scripts' <see cref="Update"/> calls.
        /// </summary>
        public void Init()
        {
            if (!Engine.TickObjects.Contains(this)) Engine.AddTickObject(this);
        }

        public static bool AddListener(object? context, string? eventName, string? tag, ScriptFunction? listener) =>
            instance.Add(context, eventName, tag, listener, false);

        public static bool AddListener(object? context, string? eventName, string? tag, ScriptFunction? listener, bool isOnce) =>
            instance.Add(context, eventName, tag, listener, isOnce);

        public static bool HasListener(object? context, string? eventName, string? tag) => instance.HasEventListener(context, eventName, tag);

        public static bool RemoveListener(object? context, string? eventName, string? tag) => instance.Remove(context, eventName, tag);

        public static bool Trigger(object? context, string? eventName, object?[]? data) => instance.TriggerNow(context, eventName, data);

        public static bool Dispatch(object? context, string? eventName, object?[]? data) => instance.Enqueue(context, eventName, data);

        /// <summary>
        /// <see cref="Dispatch(object?, string?, object?[]?)"/> that calls <paramref name="delivered"/> on the main thread once the
        /// listeners have had the event, so a sender fed by a peer can stop reading while its events wait.
        /// </summary>
        public static bool Dispatch(object? context, string? eventName, object?[]? data, Action delivered) =>
            instance.Enqueue(context, eventName, data, delivered);

        /// <summary>True when the event of the context has a listener with that tag (a null tag matches a null tag).</summary>
        public bool HasEventListener(object? context, string? eventName, string? tag)
        {
            var list = Find(context, eventName);
            return list != null && IndexOfTag(list, tag) >= 0;
        }

        /// <summary>Number of dispatched events waiting for the drain.</summary>
        public int QueuedCount
        {
            get { lock (lockObject) return _eventQueue.Count; }
        }

        /// <summary>Drains the queue (within the limit, when set), then purges dead listeners once per <see cref="weakReferenceGCDelay"/>.</summary>
        public void Update()
        {
            float dt = Time.DeltaTime;
            float sum = 0;
            while (true)
            {
                if (LimitQueueProcesing && sum > QueueProcessTime) return;
                Event e;
                lock (lockObject)
                {
                    if (_eventQueue.Count == 0) break;
                    e = _eventQueue.Dequeue();
                }
                try
                {
                    TriggerNow(e.context, e.name, e.data);
                }
                finally
                {
                    e.delivered?.Invoke();
                }
                if (LimitQueueProcesing) sum += dt;
            }
            _weakReferenceGCTime += dt;
            if (_weakReferenceGCTime > weakReferenceGCDelay)
            {
                _weakReferenceGCTime = 0;
                Purge();
            }
        }

        private bool Add(object? context, string? eventName, string? tag, ScriptFunction? listener, bool isOnce)
        {
            if (context == null || listener == null || string.IsNullOrEmpty(eventName))
            {
                EngineLog.Error("Event Manager: AddListener failed due to no listener or event name specified.");
                return false;
            }
            if (!_listenerTable.TryGetValue(context, out var events))
            {
                events = new Dictionary<string, List<EventReference>>(StringComparer.Ordinal);
                lock (lockObject) _listenerTable[context] = events;
            }
            if (!events.TryGetValue(eventName, out var list))
            {
                list = new List<EventReference>();
                events[eventName] = list;
            }
            if (IndexOfTag(list, tag) >= 0)
            {
                EngineLog.Error("Event Manager: Listener: " + listener.GetType().Name + " is already in list for event: " + eventName);
                return false;
            }
            list.Add(new EventReference(listener, tag, isOnce));
            return true;
        }

        private bool Remove(object? context, string? eventName, string? tag)
        {
            var list = Find(context, eventName);
            if (list == null) return false;
            int i = IndexOfTag(list, tag);
            if (i < 0) return false;
            RemoveAt(context!, eventName!, list, i);
            return true;
        }

        private void RemoveAt(object context, string eventName, List<EventReference> list, int index)
        {
            list[index].removed = true;
            list.RemoveAt(index);
            if (list.Count > 0) return;
            var events = _listenerTable[context];
            events.Remove(eventName);
            if (events.Count == 0) lock (lockObject) _listenerTable.Remove(context);
        }

        private bool TriggerNow(object? context, string? eventName, object?[]? data)
        {
            var list = Find(context, eventName);
            if (list == null) return false;
            // A snapshot: listeners may add or remove listeners of this event while it runs. Added ones wait for
            // the next trigger; removed ones are skipped.
            var snapshot = list.ToArray();
            object?[] args = data ?? [];
            foreach (var r in snapshot)
            {
                if (r.removed || !r.listener.IsAlive) continue;
                if (r.isOnce) Detach(context!, eventName!, r);
                r.listener.Call(args);
            }
            return true;
        }

        /// <summary>Takes a once-listener out of its list before its call, so a failing call does not leave it behind.</summary>
        private void Detach(object context, string eventName, EventReference r)
        {
            var list = Find(context, eventName);
            int i = list?.IndexOf(r) ?? -1;
            if (i >= 0) RemoveAt(context, eventName, list!, i);
        }

        private List<EventReference>? Find(object? context, string? eventName)
        {
            if (context == null || eventName == null) return null;
            if (!_listenerTable.TryGetValue(context, out var events)) return null;
            return events.TryGetValue(eventName, out var list) ? list : null;
        }

        private static int IndexOfTag(List<EventReference> list, string? tag)
        {
            for (int i = 0; i < list.Count; i++)
                if (string.Equals(list[i].tag, tag, StringComparison.Ordinal)) return i;
            return -1;
        }

        private bool Enqueue(object? context, string? eventName, object?[]? data, Action? delivered = null)
        {
            if (context == null || eventName == null) return false;
            lock (lockObject)
            {
                if (!_listenerTable.ContainsKey(context)) return false;
                _eventQueue.Enqueue(new Event(context, eventName, data) { delivered = delivered });
            }
            return true;
        }

        /// <summary>Removes listeners whose function was released or whose script state is gone, then empty events and contexts.</summary>
        private void Purge()
        {
            List<object>? emptyContexts = null;
            foreach (var (context, events) in _listenerTable)
            {
                List<string>? emptyEvents = null;
                foreach (var (name, list) in events)
                {
                    foreach (var r in list) if (!r.listener.IsAlive) r.removed = true;
                    list.RemoveAll(static r => r.removed);
                    if (list.Count == 0) (emptyEvents ??= new()).Add(name);
                }
                if (emptyEvents != null) foreach (var n in emptyEvents) events.Remove(n);
                if (events.Count == 0) (emptyContexts ??= new()).Add(context);
            }
            if (emptyContexts == null) return;
            lock (lockObject)
                foreach (var c in emptyContexts) _listenerTable.Remove(c);
        }

        /// <summary>Forgets every listener and queued event (tests).</summary>
        internal void ResetForTests()
        {
            lock (lockObject)
            {
                _listenerTable.Clear();
                _eventQueue.Clear();
            }
            _weakReferenceGCTime = 0;
            weakReferenceGCDelay = 30f;
            LimitQueueProcesing = false;
            QueueProcessTime = 0;
        }
    }
}
