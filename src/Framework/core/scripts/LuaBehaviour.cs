using Runtime;
using Scripting;

namespace Core.Common
{
    /// <summary>
    /// Gives a scene object behaviour written in script: script functions are kept under event names and
    /// called when a subclass forwards that event. Handlers live until they are removed or the component is
    /// destroyed; a destroyed component or a closed script state never calls them.
    /// </summary>
    public class LuaBehaviour : Component
    {
        private readonly Dictionary<string, ScriptFunction> _callers = new(StringComparer.Ordinal);

        /// <summary>Keeps <paramref name="action"/> under <paramref name="name"/>; a taken name keeps its old function.</summary>
        public void RegisterDelegate(string? name, ScriptFunction? action)
        {
            if (name == null || action == null) return;
            if (_callers.ContainsKey(name))
            {
                ScriptLog.Write("LuaBehaviour:RegisterDelegate - Don't add the same delegate twice.");
                return;
            }
            _callers[name] = action;
        }

        /// <summary>Releases the function of <paramref name="name"/> (after its call, when it is running) and forgets it.</summary>
        public void RemoveDelegate(string? name)
        {
            if (name == null || !_callers.Remove(name, out var fn)) return;
            fn.Dispose();
        }

        /// <summary>True when a handler is registered under <paramref name="name"/>.</summary>
        internal bool HasDelegate(string name) => _callers.ContainsKey(name);

        /// <summary>
        /// Calls the handler of <paramref name="name"/>: with no arguments when <paramref name="p1"/> is null,
        /// with p1 when only <paramref name="p2"/> is null, with both otherwise. A script error reaches the
        /// caller as the binding's script exception.
        /// </summary>
        public void _CallDelegate(string name, object? p1 = null, object? p2 = null)
        {
            if (!Alive.Is(this) || !_callers.TryGetValue(name, out var fn) || !fn.IsAlive) return;
            if (p1 == null) fn.Call();
            else if (p2 == null) fn.Call(p1);
            else fn.Call(p1, p2);
        }

        /// <summary>The destroy step: releases every handler. Subclasses that forward the destroy call this after their handler.</summary>
        protected override void OnDestroy()
        {
            foreach (var fn in _callers.Values) fn.Dispose();
            _callers.Clear();
        }
    }
}
