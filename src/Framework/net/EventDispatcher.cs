namespace Common.Events
{
    /// <summary>Table of native listeners by event type. Main thread only.</summary>
    public class EventDispatcher
    {
        protected readonly Dictionary<string, List<OnEventHandler>> _listeners = new();

        /// <summary>Adds the handler at the end of the type's list unless an equal handler is already there.</summary>
        public void AddEventListener(string type, OnEventHandler handler)
        {
            if (type == null || handler == null) return;
            if (!_listeners.TryGetValue(type, out var list))
            {
                list = new List<OnEventHandler>();
                _listeners[type] = list;
            }
            if (!list.Contains(handler)) list.Add(handler);
        }

        /// <summary>Removes the last equal handler of the type's list.</summary>
        public void RemoveEventListener(string type, OnEventHandler handler)
        {
            if (type == null || handler == null) return;
            if (!_listeners.TryGetValue(type, out var list)) return;
            int i = list.LastIndexOf(handler);
            if (i >= 0) list.RemoveAt(i);
        }

        /// <summary>Removes every handler, of every type, whose target object is <paramref name="target"/>.</summary>
        public void RemoveEventListener(object target)
        {
            if (target == null) return;
            foreach (var list in _listeners.Values)
                list.RemoveAll(h => ReferenceEquals(h.Target, target));
        }

        public virtual void RemoveAllListener()
        {
            _listeners.Clear();
        }

        /// <summary>Calls the type's handlers from the last added to the first.</summary>
        public virtual void DispatchEvent(Event? evt)
        {
            if (evt?.type == null) return;
            if (!_listeners.TryGetValue(evt.type, out var list) || list.Count == 0) return;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                // A handler may remove itself (or others) while we walk.
                if (i >= list.Count) continue;
                list[i](evt);
            }
        }
    }
}
