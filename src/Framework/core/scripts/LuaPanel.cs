namespace Core.Common
{
    /// <summary>
    /// A UI panel driven by script: forwards "Start", "OnEnable", "OnDisable", "OnDestroy" and "OnRecycle" to
    /// the handlers of those names, without arguments. Register "Start" and "OnEnable" before the panel's
    /// object goes active (for example on an inactive object), since a handler misses the events before it.
    /// </summary>
    public class LuaPanel : LuaBehaviour
    {
        /// <summary>Whether the panel's object may go back to the instance pool when the UI helper recycles it.</summary>
        public bool canPool;

        /// <summary>Called by the UI helper when the panel's object is recycled, and by scripts.</summary>
        public void OnRecycle() => _CallDelegate("OnRecycle");

        protected override void OnStart() => _CallDelegate("Start");

        protected override void OnEnable() => _CallDelegate("OnEnable");

        protected override void OnDisable() => _CallDelegate("OnDisable");

        protected override void OnDestroy()
        {
            try { _CallDelegate("OnDestroy"); }
            finally { base.OnDestroy(); }
        }
    }
}
